namespace ZD.Net;

/// <summary>A pong, or a ping that timed out; both opaque values come back as the caller gave them.</summary>
public delegate void NetworkPongHandler(object? obj, long svrtime, object? userdata);
