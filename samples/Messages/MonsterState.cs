using ZD.Net;

namespace ZD.Messages;

/// <summary>A monster appearing or moving.</summary>
public sealed class MonsterState : IMessage
{
    public const int Id = 0x5A470010;

    public int id;
    public int kind;
    public float x;
    public float z;
    public int hp;
    public int maxHp;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        id = DATA.getInt32();
        kind = DATA.getInt32();
        x = DATA.getFloat();
        z = DATA.getFloat();
        hp = DATA.getInt32();
        maxHp = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setInt32(id);
        DATA.setInt32(kind);
        DATA.setFloat(x);
        DATA.setFloat(z);
        DATA.setInt32(hp);
        DATA.setInt32(maxHp);
    }

    public override IMessage __clone() => new MonsterState { id = id, kind = kind, x = x, z = z, hp = hp, maxHp = maxHp };
}
