using System.Numerics;
using Engine;

namespace ZD;

/// <summary>Turns its object by <see cref="rotationSpeed"/> Euler degrees per frame in its own space, for <see cref="duration"/> seconds (negative: forever).</summary>
public class EffectSpinning : Component
{
    public Vector3 rotationSpeed = Vector3.Zero;
    public float duration = -1f;

    protected override void OnFrame()
    {
        if (MathF.Abs(duration) < 1e-5f)
            return;
        Transform.LocalRotation *= RotationMath.FromEuler(rotationSpeed);
        if (duration > 0)
            duration = Math.Max(0f, duration - EngineTime.DeltaTime);
    }
}
