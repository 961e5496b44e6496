using ZD.Net;

namespace ZD.Messages;

/// <summary>How long the skill now cools down, how many monsters it hit and the hero's health after it.</summary>
[Message(0x5A470008)]
public partial class SkillReply
{
    [Field(1)] public int cooldownMs;
    [Field(2)] public int hits;
    [Field(3)] public int hp;
}
