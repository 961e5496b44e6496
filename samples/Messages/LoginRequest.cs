using ZD.Net;

namespace ZD.Messages;

/// <summary>Asks to log in with an account name on one server.</summary>
public sealed class LoginRequest : IMessage
{
    public const int Id = 0x5A470001;

    public string account = "";
    public int serverId;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        account = DATA.getString();
        serverId = DATA.getInt32();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setString(account);
        DATA.setInt32(serverId);
    }

    public override IMessage __clone() => new LoginRequest { account = account, serverId = serverId };
}
