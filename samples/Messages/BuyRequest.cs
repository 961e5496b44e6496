using ZD.Net;

namespace ZD.Messages;

/// <summary>Tells the server an order was paid, with the payment's answer.</summary>
[Message(0x5A47000C)]
[Request(GameCommand.Buy, typeof(BuyReply))]
public partial class BuyRequest
{
    [Field(1)] public string orderId = "";
    [Field(2)] public string receipt = "";
}
