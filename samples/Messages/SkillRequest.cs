using ZD.Net;

namespace ZD.Messages;

/// <summary>Casts a skill from where the hero stands, facing a direction.</summary>
public sealed class SkillRequest : IMessage
{
    public const int Id = 0x5A470007;

    public int skill;
    public float x;
    public float z;
    public float dirX;
    public float dirZ;

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        skill = DATA.getInt32();
        x = DATA.getFloat();
        z = DATA.getFloat();
        dirX = DATA.getFloat();
        dirZ = DATA.getFloat();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setInt32(skill);
        DATA.setFloat(x);
        DATA.setFloat(z);
        DATA.setFloat(dirX);
        DATA.setFloat(dirZ);
    }

    public override IMessage __clone() => new SkillRequest { skill = skill, x = x, z = z, dirX = dirX, dirZ = dirZ };
}
