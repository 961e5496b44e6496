using ZD.Net;

namespace ZD.Messages;

/// <summary>Where the hero stands in the map entered.</summary>
public sealed class EnterMapReply : IMessage
{
    public const int Id = 0x5A470004;

    public float x;
    public float z;
    public int hp;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        x = DATA.getFloat();
        z = DATA.getFloat();
        hp = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setFloat(x);
        DATA.setFloat(z);
        DATA.setInt32(hp);
    }

    public override IMessage __clone() => new EnterMapReply { x = x, z = z, hp = hp };
}
