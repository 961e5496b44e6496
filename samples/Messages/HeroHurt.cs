using ZD.Net;

namespace ZD.Messages;

/// <summary>The hero hit by a monster.</summary>
public sealed class HeroHurt : IMessage
{
    public const int Id = 0x5A470013;

    public int monsterId;
    public int damage;
    public int hp;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        monsterId = DATA.getInt32();
        damage = DATA.getInt32();
        hp = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setInt32(monsterId);
        DATA.setInt32(damage);
        DATA.setInt32(hp);
    }

    public override IMessage __clone() => new HeroHurt { monsterId = monsterId, damage = damage, hp = hp };
}
