using Engine;

namespace ZD;

/// <summary>Turns a skill effect's camera kick off after a moment; turning it off puts the camera back.</summary>
internal sealed class KickTimer : Component
{
    private float _age;

    public SkillEffectExtension? Extension { get; set; }

    public float Seconds { get; set; } = 0.3f;

    protected override void OnFrame()
    {
        _age += EngineTime.DeltaTime;
        if (_age >= Seconds && Extension is { Enabled: true } kick)
            kick.Enabled = false;
    }
}
