using ZD.Net;

namespace ZD.Messages;

/// <summary>Asks for an order of a shop product before paying.</summary>
[Message(0x5A47000A)]
[Request(GameCommand.Order, typeof(OrderReply))]
public partial class OrderRequest
{
    [Field(1)] public string productId = "";
}
