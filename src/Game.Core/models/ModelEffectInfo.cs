using Engine;

namespace ZD;

/// <summary>Lists the parts of a model effect and the bones they belong to.</summary>
public class ModelEffectInfo : Component
{
    public int skeletonId;
    public int totalLevel;
    public List<ModelEffectMetadata> metadataList = [];

    /// <summary>For each entry, the last segment of its bone path without extension.</summary>
    public List<string> GetNodeNames() => [.. metadataList.Select(m => Path.GetFileNameWithoutExtension(m.bonePath.Split('/')[^1]))];
}
