namespace ZD.Net;

/// <summary>Traces a received push.</summary>
public delegate void NetworkLogMsg(uint cmd, object? msg);
