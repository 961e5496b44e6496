using ZD.Net;

namespace ZD.Messages;

/// <summary>A monster hit by a skill.</summary>
public sealed class MonsterHurt : IMessage
{
    public const int Id = 0x5A470011;

    public int id;
    public int hp;
    public int damage;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        id = DATA.getInt32();
        hp = DATA.getInt32();
        damage = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setInt32(id);
        DATA.setInt32(hp);
        DATA.setInt32(damage);
    }

    public override IMessage __clone() => new MonsterHurt { id = id, hp = hp, damage = damage };
}
