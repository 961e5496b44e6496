/*
 * Swaps loaded clips into a model's animation controller at run time. SetupCtrl wraps a plain
 * controller and hands it to SetupOverrideCtrl, which reads its overrides into m_clipOverrides;
 * SetupAnim and isHaveAnim then work on that list by clip name. A controller must therefore be set
 * up before any clip is.
 */
using Engine;

namespace ZD;

/// <summary>The run-time override of a model's controller with loaded clips, shared by both animation lists.</summary>
internal sealed class ModelAnimationOverride
{
    public Animator? m_animator;
    public AnimationOverrideController? m_animatorOverrideController;
    public AnimationClipOverrides? m_clipOverrides;

    public AnimationOverrideController? SetupCtrl(AnimationController? runtimeAnimatorController, bool isSetup)
    {
        if (runtimeAnimatorController is null)
            return null;
        SetupOverrideCtrl(new AnimationOverrideController(runtimeAnimatorController), isSetup);
        return m_animatorOverrideController;
    }

    public void SetupOverrideCtrl(AnimationOverrideController? animatorOverrideController, bool isSetup)
    {
        m_animatorOverrideController = animatorOverrideController;
        // After a null controller, SetupAnim does nothing until another one is set.
        if (animatorOverrideController is null)
            return;
        m_clipOverrides = new AnimationClipOverrides(animatorOverrideController.OverridesCount);
        animatorOverrideController.GetOverrides(m_clipOverrides);
        if (isSetup && m_animator is { IsDestroyed: false })
            m_animator.OverrideController = animatorOverrideController;
    }

    /// <summary>Answers false whatever happens; callers read <see cref="isHaveAnim"/> instead.</summary>
    public bool SetupAnim(AnimationClip? clip, bool isForce)
    {
        if (clip is null || m_animatorOverrideController is null || m_clipOverrides is null)
            return false;
        // Without isForce, a clip already filling this name stays in place.
        if (m_clipOverrides[clip.Name] is not null && !isForce)
            return false;
        // The list is read again first because ApplyOverrides hands back the whole list, not just
        // the one changed entry.
        m_animatorOverrideController.GetOverrides(m_clipOverrides);
        m_clipOverrides[clip.Name] = clip;
        m_animatorOverrideController.ApplyOverrides(m_clipOverrides);
        return false;
    }

    public bool isHaveAnim(string name) => m_clipOverrides?[name] is not null;

    /// <summary>Keyed by the clip path's file name without extension; a later entry with the same key wins.</summary>
    public static Dictionary<string, AnimationInfos> BuildMap(IEnumerable<AnimationInfos?> animsList)
    {
        var map = new Dictionary<string, AnimationInfos>();
        foreach (var info in animsList)
        {
            // An entry with path "hero/run.anim" is stored under "run"; null entries are skipped.
            if (info is not null)
                map[Path.GetFileNameWithoutExtension(info.animPath ?? "")] = info;
        }
        return map;
    }
}
