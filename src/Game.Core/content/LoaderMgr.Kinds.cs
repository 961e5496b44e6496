using Engine;

namespace ZD;

public sealed partial class LoaderMgr
{
    /// <summary>
    /// The asset kinds in one place: which kind an address text asks for (in order, the first match wins, and an
    /// address no rule matches is loaded as a generic asset) and how a load of each kind starts.
    /// </summary>
    private static readonly (Func<string, bool> Matches, Type Kind)[] s_kindRules =
    [
        (a => a.Contains(".png", StringComparison.Ordinal) || a.Contains(".jpg", StringComparison.Ordinal), typeof(Texture)),
        (a => a.EndsWith(".bytes", StringComparison.Ordinal), typeof(TextAsset)),
        // A composite address ends with the name of the kind it asks for.
        (a => a.Contains('$', StringComparison.Ordinal) && a.EndsWith(nameof(TextAsset), StringComparison.Ordinal), typeof(TextAsset)),
        (a => a.Contains('$', StringComparison.Ordinal) && a.EndsWith(nameof(Texture), StringComparison.Ordinal), typeof(Texture)),
        (a => a.Contains('$', StringComparison.Ordinal), typeof(object)),
        (a => a.StartsWith("Music", StringComparison.Ordinal) || a.EndsWith(".mp3", StringComparison.Ordinal), typeof(AudioClip)),
        (a => a.EndsWith(TemplateExtension, StringComparison.Ordinal) || a.StartsWith("pre_eff", StringComparison.Ordinal), typeof(ObjectTemplate)),
        (a => a.EndsWith(".anim", StringComparison.Ordinal), typeof(AnimationClip)),
        (a => a.EndsWith(".asset", StringComparison.Ordinal), typeof(Mesh)),
        (a => a.EndsWith(".mat", StringComparison.Ordinal), typeof(Material)),
    ];

    /// <summary>The typed start of a load for each kind a request can carry; any other kind loads as a generic asset.</summary>
    private static readonly Dictionary<Type, Func<LoaderInfo, AssetHandle>> s_starters = new()
    {
        [typeof(ObjectTemplate)] = Start<ObjectTemplate>,
        [typeof(Texture)] = Start<Texture>,
        [typeof(TextAsset)] = Start<TextAsset>,
        [typeof(AudioClip)] = Start<AudioClip>,
        [typeof(AnimationController)] = Start<AnimationController>,
        [typeof(Material)] = Start<Material>,
        [typeof(AnimationClip)] = Start<AnimationClip>,
        [typeof(Mesh)] = Start<Mesh>,
    };
}
