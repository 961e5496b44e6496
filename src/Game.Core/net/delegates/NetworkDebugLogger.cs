namespace ZD.Net;

/// <summary>A sink for the network layer's debug trace.</summary>
public delegate void NetworkDebugLogger(string log);
