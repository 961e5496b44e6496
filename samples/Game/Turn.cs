using System.Numerics;
using Engine;

namespace ZD;

/// <summary>Turns its object about the vertical axis, so a still frame and a running one can be told apart.</summary>
public sealed class Turn : Component
{
    public float DegreesPerSecond = 40;

    protected override void OnFrame() =>
        Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180 * EngineTime.DeltaTime);
}
