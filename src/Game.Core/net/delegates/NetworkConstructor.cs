namespace ZD.Net;

/// <summary>Runs when the network manager is set up.</summary>
public delegate void NetworkConstructor();
