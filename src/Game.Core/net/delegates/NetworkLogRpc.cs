namespace ZD.Net;

/// <summary>Traces a remote call made by the game modules.</summary>
public delegate void NetworkLogRpc(string name, object?[] args);
