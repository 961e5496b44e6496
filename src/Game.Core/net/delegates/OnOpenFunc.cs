namespace ZD.Net;

/// <summary>The transport opened.</summary>
public delegate void OnOpenFunc();
