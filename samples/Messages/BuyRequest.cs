using ZD.Net;

namespace ZD.Messages;

/// <summary>Tells the server an order was paid, with the payment's answer.</summary>
public sealed class BuyRequest : IMessage
{
    public const int Id = 0x5A47000C;

    public string orderId = "";
    public string receipt = "";

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        orderId = DATA.getString();
        receipt = DATA.getString();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setString(orderId);
        DATA.setString(receipt);
    }

    public override IMessage __clone() => new BuyRequest { orderId = orderId, receipt = receipt };
}
