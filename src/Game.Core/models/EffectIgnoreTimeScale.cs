using Engine;

namespace ZD;

/// <summary>Advances the particle systems under it by real time each frame, so they run at full speed while the game is slowed or paused.</summary>
public class EffectIgnoreTimeScale : Component
{
    private ParticleSystem[] m_allPS = [];
    private float m_deltaTime;
    private float m_timeAtLastFrame;

    protected override void OnCreated()
    {
        m_allPS = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        m_timeAtLastFrame = (float)EngineTime.RealTimeSinceStartup;
    }

    protected override void OnFrame()
    {
        var now = (float)EngineTime.RealTimeSinceStartup;
        m_deltaTime = now - m_timeAtLastFrame;
        m_timeAtLastFrame = now;
        foreach (var ps in m_allPS)
        {
            if (ps.IsDestroyed)
                continue;
            ps.Simulate(m_deltaTime, false, false);
            ps.Play();
        }
    }
}
