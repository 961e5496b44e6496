using Engine;

namespace ZD;

public class EffectLevelInfo
{
    public SceneObject? node;

    /// <summary>The lowest effect level at which the node is shown.</summary>
    public int level;
}
