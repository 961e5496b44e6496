namespace ZD.Net;

/// <summary>A pong arrived with the server's time.</summary>
public delegate void OnPongFunc(long svrtime);
