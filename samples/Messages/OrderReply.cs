using ZD.Net;

namespace ZD.Messages;

/// <summary>The order to pay through the platform's payment.</summary>
public sealed class OrderReply : IMessage
{
    public const int Id = 0x5A47000B;

    public string orderId = "";
    public string productId = "";
    public int price;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        orderId = DATA.getString();
        productId = DATA.getString();
        price = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setString(orderId);
        DATA.setString(productId);
        DATA.setInt32(price);
    }

    public override IMessage __clone() => new OrderReply { orderId = orderId, productId = productId, price = price };
}
