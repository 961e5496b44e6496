namespace ZD.Net;

/// <summary>The transport reported an error.</summary>
public delegate void OnErrorFunc(string err);
