namespace ZD.Net;

/// <summary>The connection closed; <paramref name="obj"/> is the caller's own value.</summary>
public delegate void NetworkCloseHandler(object? obj);
