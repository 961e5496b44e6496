using ZD.Net;

namespace ZD.Messages;

/// <summary>Casts a skill from where the hero stands, facing a direction.</summary>
[Message(0x5A470007)]
[Request(GameCommand.Skill, typeof(SkillReply))]
public partial class SkillRequest
{
    [Field(1)] public int skill;
    [Field(2)] public float x;
    [Field(3)] public float z;
    [Field(4)] public float dirX;
    [Field(5)] public float dirZ;
}
