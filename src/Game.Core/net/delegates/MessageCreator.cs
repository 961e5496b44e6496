namespace ZD.Net;

/// <summary>Makes a fresh message of one registered type id.</summary>
public delegate IMessage MessageCreator();
