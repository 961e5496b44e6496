using ZD.Net;

namespace ZD.Messages;

/// <summary>Asks to enter a map.</summary>
public sealed class EnterMapRequest : IMessage
{
    public const int Id = 0x5A470003;

    public int mapId;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        mapId = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setInt32(mapId);
    }

    public override IMessage __clone() => new EnterMapRequest { mapId = mapId };
}
