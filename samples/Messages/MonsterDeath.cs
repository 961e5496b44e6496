using ZD.Net;

namespace ZD.Messages;

/// <summary>A monster killed, and what it dropped.</summary>
[Message(0x5A470012)]
[Push(GameCommand.MonsterDeath)]
public partial class MonsterDeath
{
    [Field(1)] public int id;
    [Field(2)] public int itemId;
    [Field(3)] public int count;
}
