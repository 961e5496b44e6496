using ZD.Net;

namespace ZD.Messages;

/// <summary>The end of the accepted path.</summary>
public sealed class MoveReply : IMessage
{
    public const int Id = 0x5A470006;

    public float x;
    public float z;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        x = DATA.getFloat();
        z = DATA.getFloat();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setFloat(x);
        DATA.setFloat(z);
    }

    public override IMessage __clone() => new MoveReply { x = x, z = z };
}
