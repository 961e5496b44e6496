using Engine;

namespace ZDShare;

/// <summary>The light characters get on a map.</summary>
public sealed class EntityLightSetting
{
    public Color ambient = new(0.7f, 0.7f, 0.7f, 0.7f);
    public Color lightColor = new(0.46f, 0.46f, 0.46f, 1);
}
