namespace ZD.Net;

/// <summary>The connection opened; <paramref name="obj"/> is the caller's own value.</summary>
public delegate void NetworkOpenHandler(object? obj);
