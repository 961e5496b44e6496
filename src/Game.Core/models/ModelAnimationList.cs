using Engine;

namespace ZD;

/// <summary>A model's animation clips and the run-time override of its controller with loaded clips.</summary>
public class ModelAnimationList : Component
{
    public string abPath = "";
    public string animCtrlPath = "";
    public string otherInfo = "";
    public List<AnimationInfos> animsList = [];

    private Dictionary<string, AnimationInfos>? m_animsMap;
    private readonly ModelAnimationOverride m_override = new();

    /// <summary>Built once on first use, and only when there are entries (none otherwise).</summary>
    public Dictionary<string, AnimationInfos>? GetAnimMap()
    {
        if (m_animsMap is null && animsList is { Count: > 0 })
            m_animsMap = ModelAnimationOverride.BuildMap(animsList);
        return m_animsMap;
    }

    public AnimationInfos? GetAnimInfos(string? name) => string.IsNullOrEmpty(name) ? null : GetAnimMap()?.GetValueOrDefault(name);

    public float GetAnimLength(string? name) => GetAnimInfos(name)?.clipLength ?? 0f;

    public string? GetAnimPackPath(string? name) => GetAnimInfos(name)?.abPath;

    public string? GetAnimPath(string? name) => GetAnimInfos(name)?.animPath;

    public bool isHaveAnim(string name) => m_override.isHaveAnim(name);

    public AnimationOverrideController? SetupCtrl(AnimationController? runtimeAnimatorController, bool isSetup) => m_override.SetupCtrl(runtimeAnimatorController, isSetup);

    public void SetupOverrideCtrl(AnimationOverrideController? animatorOverrideController, bool isSetup) => m_override.SetupOverrideCtrl(animatorOverrideController, isSetup);

    public bool SetupAnim(AnimationClip? clip, bool isForce) => m_override.SetupAnim(clip, isForce);

    protected override void OnCreated() => m_override.m_animator = GetComponent<Animator>();
}
