namespace ZD.Net;

/// <summary>Receives a server push: its command and the decoded message, or none.</summary>
public delegate void MessageHandler(uint command, object? data);
