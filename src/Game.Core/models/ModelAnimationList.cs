namespace ZD;

/// <summary>A model's animation clips and the run-time override of its controller with loaded clips.</summary>
public class ModelAnimationList : ModelAnimationListBase
{
    public string abPath = "";
    public string animCtrlPath = "";
    public string otherInfo = "";
    public List<AnimationInfos> animsList = [];

    private Dictionary<string, AnimationInfos>? m_animsMap;

    /// <summary>Built once on first use, and only when there are entries (none otherwise).</summary>
    public Dictionary<string, AnimationInfos>? GetAnimMap()
    {
        if (m_animsMap is null && animsList is { Count: > 0 })
            m_animsMap = ModelAnimationOverride.BuildMap(animsList);
        return m_animsMap;
    }

    protected override Dictionary<string, AnimationInfos>? AnimMap() => GetAnimMap();
}
