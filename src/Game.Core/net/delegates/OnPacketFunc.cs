namespace ZD.Net;

/// <summary>One packet arrived.</summary>
public delegate void OnPacketFunc(IOPacket packet);
