using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// The look of a hero or monster: its model under a child object, drawn with the model shader so the model
/// effects (highlight, rim, dissolve) apply, and its clips: idle, run, attack, hit and death. The clips are played
/// as a pose of the whole model (bob, lean, lunge, recoil, fall), so every model animates the same way.
/// </summary>
internal sealed class ActorModel : Component
{
    private string _clip = "idle";
    private float _clipTime;

    public SceneObject? Model { get; private set; }

    public ModelShaderEffect? Effects { get; private set; }

    public string Clip => _clip;

    public float ClipTime => _clipTime;

    public void Build(Mesh mesh, Material material, float scale)
    {
        Model = new SceneObject("Model") { Layer = Layers.Entity };
        Model.Transform.SetParent(Transform, false);
        Model.Transform.LocalScale = new Vector3(scale);
        Model.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = Model.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(material);
        Effects = Model.AddComponent<ModelShaderEffect>();
        Effects.renderers = [renderer];
    }

    public void Play(string clip)
    {
        if (clip == _clip && clip is "idle" or "run" or "death")
            return;
        _clip = clip;
        _clipTime = 0;
    }

    protected override void OnFrame()
    {
        if (Model is null)
            return;
        _clipTime += EngineTime.DeltaTime;
        var t = _clipTime;
        var (lift, pitch, forward) = _clip switch
        {
            "run" => (MathF.Abs(MathF.Sin(t * 10)) * 0.12f, 8f, 0f),
            "attack" when t < 0.5f => (0f, MathF.Sin(t / 0.5f * MathF.PI) * 18f, MathF.Sin(t / 0.5f * MathF.PI) * 0.35f),
            "hit" when t < 0.35f => (0f, -MathF.Sin(t / 0.35f * MathF.PI) * 14f, -MathF.Sin(t / 0.35f * MathF.PI) * 0.15f),
            "death" => (0f, -Math.Min(t / 0.8f, 1) * 85f, 0f),
            _ => (MathF.Sin(t * 2) * 0.02f, 0f, 0f),
        };
        if (_clip is "attack" or "hit" && t >= 0.5f)
            Play("idle");
        Model.Transform.LocalPosition = new Vector3(0, lift, forward);
        Model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180);
    }
}
