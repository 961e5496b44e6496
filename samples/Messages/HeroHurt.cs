using ZD.Net;

namespace ZD.Messages;

/// <summary>The hero hit by a monster.</summary>
[Message(0x5A470013)]
[Push(GameCommand.HeroHurt)]
public partial class HeroHurt
{
    [Field(1)] public int monsterId;
    [Field(2)] public int damage;
    [Field(3)] public int hp;
}
