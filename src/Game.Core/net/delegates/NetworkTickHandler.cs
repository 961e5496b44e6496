namespace ZD.Net;

/// <summary>The once-per-second tick of the connection.</summary>
public delegate void NetworkTickHandler(object? obj);
