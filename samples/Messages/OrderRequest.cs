using ZD.Net;

namespace ZD.Messages;

/// <summary>Asks for an order of a shop product before paying.</summary>
public sealed class OrderRequest : IMessage
{
    public const int Id = 0x5A47000A;

    public string productId = "";

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        productId = DATA.getString();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setString(productId);
    }

    public override IMessage __clone() => new OrderRequest { productId = productId };
}
