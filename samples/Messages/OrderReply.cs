using ZD.Net;

namespace ZD.Messages;

/// <summary>The order to pay through the platform's payment.</summary>
[Message(0x5A47000B)]
public partial class OrderReply
{
    [Field(1)] public string orderId = "";
    [Field(2)] public string productId = "";
    [Field(3)] public int price;
}
