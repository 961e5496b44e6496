using ZD.Net;

namespace ZD.Messages;

/// <summary>The role of the account that logged in.</summary>
public sealed class LoginReply : IMessage
{
    public const int Id = 0x5A470002;

    public long roleId;
    public string roleName = "";
    public int level;
    public int hp;
    public int maxHp;
    public int gold;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        roleId = DATA.getInt64();
        roleName = DATA.getString();
        level = DATA.getInt32();
        hp = DATA.getInt32();
        maxHp = DATA.getInt32();
        gold = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setInt64(roleId);
        DATA.setString(roleName);
        DATA.setInt32(level);
        DATA.setInt32(hp);
        DATA.setInt32(maxHp);
        DATA.setInt32(gold);
    }

    public override IMessage __clone() => new LoginReply { roleId = roleId, roleName = roleName, level = level, hp = hp, maxHp = maxHp, gold = gold };
}
