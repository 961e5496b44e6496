using ZD.Net;

namespace ZD.Messages;

/// <summary>Asks for the bag's contents.</summary>
[Message(0x5A470014)]
[Request(GameCommand.Bag, typeof(BagReply))]
public partial class BagRequest;
