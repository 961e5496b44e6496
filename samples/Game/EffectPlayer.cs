using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// Plays the skills' effect templates: each play builds the template's particle systems with the additive spark
/// material, drops the nodes above the effect quality level through its level controller, and removes the effect
/// when its particles are done.
/// </summary>
internal sealed class EffectPlayer
{
    private readonly Dictionary<string, ObjectTemplate> _templates = [];
    private readonly Material _material;

    private EffectPlayer(Material material) => _material = material;

    public static async Task<EffectPlayer> LoadAsync(IEnumerable<string> names)
    {
        ComponentTypes.Register<ParticleSystem>();
        ComponentTypes.Register<EffectSpinning>();
        ComponentTypes.Register<EffectDelay>();
        ComponentTypes.Register<FaceCamera>();
        ComponentTypes.Register<SkillEffectExtension>();
        var shader = await LoaderMgr.LoadAssetAsync<Shader>(GameAssets.ParticleShader) ?? Shader.ErrorShader;
        var material = new Material(shader) { MainTexture = await LoaderMgr.LoadAssetAsync<Texture>(GameAssets.Spark), RenderQueue = 3100 };
        var player = new EffectPlayer(material);
        foreach (var name in names)
        {
            if (await LoaderMgr.LoadAssetAsync<ObjectTemplate>(GameAssets.Effect(name)) is { } template)
                player._templates[name] = template;
        }
        return player;
    }

    /// <summary>Plays effect <paramref name="name"/> at a point, turned to face <paramref name="facing"/>, at quality level 1 to 3.</summary>
    public SceneObject? Play(string name, Vector3 at, Vector3 facing, int quality)
    {
        if (!_templates.TryGetValue(name, out var template))
            return null;
        var effect = ObjectBuilder.Build(template.Root, null, activate: false);
        effect.Transform.Position = at;
        if (facing.LengthSquared() > 1e-4f)
            effect.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(facing.X, facing.Z));
        var levels = effect.AddComponent<EffectLevelController>();
        levels.code = name;
        levels.level = 3;
        foreach (var system in effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            system.SharedMaterial = _material;
            var node = system.SceneObject;
            var level = node.Name.EndsWith("_L3", StringComparison.Ordinal) ? 3 : node.Name.EndsWith("_L2", StringComparison.Ordinal) ? 2 : 1;
            levels.nodeList.Add(new EffectLevelInfo { node = node, level = level });
        }
        levels.Demote(EffectLevelController.FixLevel(quality));
        effect.SetActive(true);
        effect.AddComponent<SelfDestruct>().Seconds = 2.5f;
        // A skill's camera kick, blur and darkening hold while the extension is enabled: a moment.
        foreach (var kick in effect.GetComponentsInChildren<SkillEffectExtension>())
        {
            kick.Enabled = true;
            kick.SceneObject.AddComponent<KickTimer>().Extension = kick;
        }
        return effect;
    }
}
