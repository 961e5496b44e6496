using ZD.Net;

namespace ZD.Messages;

/// <summary>A reply that carries nothing but its success.</summary>
[Message(0x5A470015)]
public partial class Ack;
