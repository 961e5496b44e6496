using ZD.Net;

namespace ZD.Messages;

/// <summary>A path the hero wants to run: x, z pairs, starting where it stands.</summary>
public sealed class MoveRequest : IMessage
{
    public const int Id = 0x5A470005;

    public List<float> points = [];

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        Archive.Read(DATA, ref points!);
        points ??= [];
    }

    public override void __write(ByteBuffer DATA)
    {
        Archive.Write(DATA, points);
    }

    public override IMessage __clone() => new MoveRequest { points = [.. points] };
}
