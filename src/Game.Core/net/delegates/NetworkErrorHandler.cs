namespace ZD.Net;

/// <summary>The connection failed; <paramref name="obj"/> is the caller's own value.</summary>
public delegate void NetworkErrorHandler(object? obj, string err);
