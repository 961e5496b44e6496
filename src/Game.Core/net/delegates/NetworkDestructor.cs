namespace ZD.Net;

/// <summary>Runs when the network manager is torn down.</summary>
public delegate void NetworkDestructor();
