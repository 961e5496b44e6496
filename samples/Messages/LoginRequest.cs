using ZD.Net;

namespace ZD.Messages;

/// <summary>Asks to log in with an account name on one server.</summary>
[Message(0x5A470001)]
[Request(GameCommand.Login, typeof(LoginReply))]
public partial class LoginRequest
{
    [Field(1)] public string account = "";
    [Field(2)] public int serverId;
}
