using Engine;

namespace ZD;

/// <summary>As <see cref="ModelAnimationList"/>, with the clip list held in a separate data asset.</summary>
public class ModelAnimationListNew : Component
{
    public string objPath = "";
    public ModelAnimationListNewObj? infoObj;
    public Dictionary<string, AnimationInfos>? animsMap;

    private readonly ModelAnimationOverride m_override = new();

    /// <summary>Built once on first use; empty without a data asset or entries.</summary>
    public Dictionary<string, AnimationInfos> GetAnimMap() => animsMap ??= ModelAnimationOverride.BuildMap(infoObj?.animsList ?? []);

    public AnimationInfos? GetAnimInfos(string? name) => string.IsNullOrEmpty(name) ? null : GetAnimMap().GetValueOrDefault(name);

    public float GetAnimLength(string? name) => GetAnimInfos(name)?.clipLength ?? 0f;

    public string? GetAnimPackPath(string? name) => GetAnimInfos(name)?.abPath;

    public string? GetAnimPath(string? name) => GetAnimInfos(name)?.animPath;

    public bool isHaveAnim(string name) => m_override.isHaveAnim(name);

    public AnimationOverrideController? SetupCtrl(AnimationController? runtimeAnimatorController, bool isSetup) => m_override.SetupCtrl(runtimeAnimatorController, isSetup);

    public void SetupOverrideCtrl(AnimationOverrideController? animatorOverrideController, bool isSetup) => m_override.SetupOverrideCtrl(animatorOverrideController, isSetup);

    public bool SetupAnim(AnimationClip? clip, bool isForce) => m_override.SetupAnim(clip, isForce);

    protected override void OnCreated() => m_override.m_animator = GetComponent<Animator>();
}
