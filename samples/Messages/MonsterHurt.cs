using ZD.Net;

namespace ZD.Messages;

/// <summary>A monster hit by a skill.</summary>
[Message(0x5A470011)]
[Push(GameCommand.MonsterHurt)]
public partial class MonsterHurt
{
    [Field(1)] public int id;
    [Field(2)] public int hp;
    [Field(3)] public int damage;
}
