using Engine;

namespace ZDShare;

/// <summary>On an effect that reads the screen for part of its life: asks for a grab pass while its curve is above 1.</summary>
public sealed class EffectWithGrabPassCurve : Component
{
    /// <summary>Over seconds since the effect was enabled.</summary>
    public Curve grabPass = new();

    public float m_startTime;

    protected override void OnEnabled() => m_startTime = (float)EngineTime.Time;

    protected override void OnFrame()
    {
        if (grabPass is not null && grabPass.Evaluate((float)EngineTime.Time - m_startTime) > 1)
            PostProcessManager.instance.ApplyGrabPassThisFrame();
    }
}
