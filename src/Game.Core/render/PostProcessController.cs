/*
 * Turns scene requests into switches on PostProcessManager and calls its ApplyChange, which
 * re-creates the pipeline's textures. Enabling and starting both go through SwitchOn; later bloom
 * changes raise m_changed and are settled by ApplyBloom, at once for effects and on the next frame
 * for the Bloom property. Without a CameraManager nothing is applied and m_changed stays raised,
 * so the request is tried again each frame.
 */
using Engine;

namespace ZDShare;

/// <summary>On the camera rig's root: the custom frame buffer is on exactly while this is enabled, and bloom follows the authored flag or any effect that needs it.</summary>
public sealed class PostProcessController : Component
{
    /// <summary>
    /// Writing this field directly does not raise m_changed as the Bloom property does, so it waits
    /// for the next SwitchOn or flagged change.
    /// </summary>
    public bool bloom;

    private bool m_effectBloom;
    private int m_effectBloomCount;
    private bool m_changed;

    /// <summary>The controller created last.</summary>
    public static PostProcessController? Instance { get; private set; }

    public bool Bloom
    {
        get => bloom;
        set
        {
            bloom = value;
            m_changed = true;
        }
    }

    /// <summary>True adds one effect that needs bloom, false removes one; applied at once.</summary>
    public bool EffectBloom
    {
        get => m_effectBloom;
        set
        {
            // Requests are counted: true, true, false leaves 1 and bloom stays on; one more false
            // gives 0 and ends it. A surplus false is held at 0, so the next true still counts.
            if (value)
            {
                m_effectBloomCount++;
                m_effectBloom = true;
            }
            else if (--m_effectBloomCount <= 0)
            {
                m_effectBloomCount = 0;
                m_effectBloom = false;
            }
            m_changed = true;
            ApplyBloom();
        }
    }

    public int effectBloomCount => m_effectBloomCount;

    protected override void OnCreated() => Instance = this;

    protected override void OnEnabled() => SwitchOn();

    protected override void OnStarted() => SwitchOn();

    protected override void OnDisabled()
    {
        if (CameraManager.instance is null)
            return;
        var manager = PostProcessManager.instance;
        manager.isFBOEnabled = false;
        manager.ApplyChange();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnFrame() => ApplyBloom();

    private void SwitchOn()
    {
        if (CameraManager.instance is null)
            return;
        var manager = PostProcessManager.instance;
        manager.ApplyRadialBlur(0, 0, 0);
        manager.isFBOEnabled = true;
        manager.isBloomEnabled = bloom;
        manager.ApplyChange();
    }

    private void ApplyBloom()
    {
        if (!m_changed || CameraManager.instance is null)
            return;
        m_changed = false;
        var manager = PostProcessManager.instance;
        var wanted = bloom || m_effectBloom;
        // ApplyChange rebuilds textures, so it is skipped when the manager already has the wanted
        // state.
        if (wanted == manager.isBloomEnabled)
            return;
        manager.isBloomEnabled = wanted;
        manager.ApplyChange();
    }
}
