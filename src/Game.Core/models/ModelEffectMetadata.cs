using Engine;

namespace ZD;

public class ModelEffectMetadata
{
    public SceneObject? effectGO;

    /// <summary>Path of the bone the part belongs to, from the model.</summary>
    public string bonePath = "";

    public int level;
}
