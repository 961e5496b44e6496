namespace ZD;

/// <summary>As <see cref="ModelAnimationList"/>, with the clip list held in a separate data asset.</summary>
public class ModelAnimationListNew : ModelAnimationListBase
{
    public string objPath = "";
    public ModelAnimationListNewObj? infoObj;
    public Dictionary<string, AnimationInfos>? animsMap;

    /// <summary>Built once on first use; empty without a data asset or entries.</summary>
    public Dictionary<string, AnimationInfos> GetAnimMap() => animsMap ??= ModelAnimationOverride.BuildMap(infoObj?.animsList ?? []);

    protected override Dictionary<string, AnimationInfos>? AnimMap() => GetAnimMap();
}
