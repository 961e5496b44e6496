using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// The look of a hero or monster: its skinned model built from the model template under a child object, drawn
/// with the model shader so the model effects (highlight, rim, dissolve) apply, and its animator playing the five
/// clips (idle, run, attack, hit, death) with short cross-fades. Attack and hit go back to idle when done; death
/// holds its last pose.
/// </summary>
internal sealed class ActorModel : Component
{
    public static readonly string[] ClipNames = ["idle", "run", "attack", "hit", "death"];

    private Animator? _animator;
    private float _clipLength;
    private float _clipTime;

    public SceneObject? Model { get; private set; }

    public ModelShaderEffect? Effects { get; private set; }

    public string Clip { get; private set; } = "idle";

    public void Build(ObjectTemplate template, IReadOnlyDictionary<string, AnimationClip> clips, Material material, float scale)
    {
        Model = ObjectBuilder.Build(template.Root, Transform);
        Model.Transform.LocalScale = new Vector3(scale);
        var renderers = Model.GetComponentsInChildren<Renderer>();
        // Characters are on the entity layer: the close shadow map draws only them.
        foreach (var r in renderers)
        {
            r.SceneObject.Layer = Layers.Entity;
            r.SharedMaterial = new Material(material);
        }
        _animator = Model.GetComponent<Animator>();
        if (_animator is not null)
        {
            var states = ClipNames.Where(clips.ContainsKey).Select(n => new AnimationState(n, clips[n], 1f)).ToList();
            _animator.Controller = new AnimationController(template.Name, "idle", states, [], new Dictionary<string, float>());
        }
        Effects = Model.AddComponent<ModelShaderEffect>();
        Effects.renderers = [.. renderers];
        Play("idle");
    }

    public void Play(string clip)
    {
        if (clip == Clip && clip is "idle" or "run" or "death" && _animator?.CurrentStateName == clip)
            return;
        Clip = clip;
        _clipTime = 0;
        if (_animator is null)
            return;
        _animator.Speed = 1;
        _animator.CrossFade(clip, clip == "death" ? 0.05f : 0.12f);
        _clipLength = _animator.Controller?.States.FirstOrDefault(s => s.Name == clip)?.Clip?.Length ?? 0.5f;
    }

    protected override void OnFrame()
    {
        _clipTime += EngineTime.DeltaTime;
        if (_clipTime < _clipLength)
            return;
        if (Clip is "attack" or "hit")
            Play("idle");
        else if (Clip == "death" && _animator is not null)
            _animator.Speed = 0;
    }
}
