using ZD.Net;

namespace ZD.Messages;

/// <summary>The role of the account that logged in.</summary>
[Message(0x5A470002)]
public partial class LoginReply
{
    [Field(1)] public long roleId;
    [Field(2)] public string roleName = "";
    [Field(3)] public int level;
    [Field(4)] public int hp;
    [Field(5)] public int maxHp;
    [Field(6)] public int gold;
}
