using ZD.Net;

namespace ZD.Messages;

/// <summary>The item the purchase granted.</summary>
public sealed class BuyReply : IMessage
{
    public const int Id = 0x5A47000D;

    public int itemId;
    public int count;
    public int gold;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        itemId = DATA.getInt32();
        count = DATA.getInt32();
        gold = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setInt32(itemId);
        DATA.setInt32(count);
        DATA.setInt32(gold);
    }

    public override IMessage __clone() => new BuyReply { itemId = itemId, count = count, gold = gold };
}
