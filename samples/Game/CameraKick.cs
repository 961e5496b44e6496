using System.Numerics;
using Engine;

namespace ZD;

/// <summary>A short decaying shake of the camera rig's shaker, added by a skill and removed when done.</summary>
internal sealed class CameraKick : Component
{
    private float _age;
    private Vector3 _rest;

    public float Strength { get; set; } = 0.3f;

    public float Duration { get; set; } = 0.35f;

    protected override void OnStarted() => _rest = Transform.LocalPosition;

    protected override void OnAfterFrame()
    {
        _age += EngineTime.DeltaTime;
        if (_age >= Duration)
        {
            Transform.LocalPosition = _rest;
            SceneObject.Destroy(this);
            return;
        }
        var fade = 1 - _age / Duration;
        Transform.LocalPosition = _rest + new Vector3(MathF.Sin(_age * 90), MathF.Cos(_age * 70), 0) * Strength * fade;
    }
}
