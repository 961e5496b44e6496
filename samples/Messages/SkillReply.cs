using ZD.Net;

namespace ZD.Messages;

/// <summary>How long the skill now cools down and how many monsters it hit.</summary>
public sealed class SkillReply : IMessage
{
    public const int Id = 0x5A470008;

    public int cooldownMs;
    public int hits;
    public int hp;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        cooldownMs = DATA.getInt32();
        hits = DATA.getInt32();
        hp = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setInt32(cooldownMs);
        DATA.setInt32(hits);
        DATA.setInt32(hp);
    }

    public override IMessage __clone() => new SkillReply { cooldownMs = cooldownMs, hits = hits, hp = hp };
}
