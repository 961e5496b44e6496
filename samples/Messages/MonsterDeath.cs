using ZD.Net;

namespace ZD.Messages;

/// <summary>A monster killed, and what it dropped.</summary>
public sealed class MonsterDeath : IMessage
{
    public const int Id = 0x5A470012;

    public int id;
    public int itemId;
    public int count;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        id = DATA.getInt32();
        itemId = DATA.getInt32();
        count = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setInt32(id);
        DATA.setInt32(itemId);
        DATA.setInt32(count);
    }

    public override IMessage __clone() => new MonsterDeath { id = id, itemId = itemId, count = count };
}
