using Engine;

namespace ZD;

/// <summary>
/// What the two model animation lists share: lookups by clip name in the list's map, and the run-time override
/// of the model's controller with loaded clips. They differ only in where the clip list comes from.
/// </summary>
public abstract class ModelAnimationListBase : Component
{
    private readonly ModelAnimationOverride m_override = new();

    public AnimationInfos? GetAnimInfos(string? name) => string.IsNullOrEmpty(name) ? null : AnimMap()?.GetValueOrDefault(name);

    public float GetAnimLength(string? name) => GetAnimInfos(name)?.clipLength ?? 0f;

    public string? GetAnimPackPath(string? name) => GetAnimInfos(name)?.abPath;

    public string? GetAnimPath(string? name) => GetAnimInfos(name)?.animPath;

    public bool isHaveAnim(string name) => m_override.isHaveAnim(name);

    public AnimationOverrideController? SetupCtrl(AnimationController? runtimeAnimatorController, bool isSetup) => m_override.SetupCtrl(runtimeAnimatorController, isSetup);

    public void SetupOverrideCtrl(AnimationOverrideController? animatorOverrideController, bool isSetup) => m_override.SetupOverrideCtrl(animatorOverrideController, isSetup);

    public bool SetupAnim(AnimationClip? clip, bool isForce) => m_override.SetupAnim(clip, isForce);

    /// <summary>The clips by name, or null when the list has none.</summary>
    protected abstract Dictionary<string, AnimationInfos>? AnimMap();

    protected override void OnCreated() => m_override.m_animator = GetComponent<Animator>();
}
