using ZD.Net;

namespace ZD.Messages;

/// <summary>The items in the bag and the gold.</summary>
public sealed class BagReply : IMessage
{
    public const int Id = 0x5A470009;

    public List<int> items = [];
    public List<int> counts = [];
    public int gold;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        Archive.Read(DATA, ref items!);
        items ??= [];
        Archive.Read(DATA, ref counts!);
        counts ??= [];
        gold = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        Archive.Write(DATA, items);
        Archive.Write(DATA, counts);
        DATA.setInt32(gold);
    }

    public override IMessage __clone() => new BagReply { items = [.. items], counts = [.. counts], gold = gold };
}
