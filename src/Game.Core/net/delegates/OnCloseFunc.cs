namespace ZD.Net;

/// <summary>The transport closed.</summary>
public delegate void OnCloseFunc();
