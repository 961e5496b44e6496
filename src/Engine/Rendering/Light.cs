namespace Engine;

/// <summary>
/// A light. Directional lights shine along their object's forward axis; point lights from its position
/// up to <see cref="Range"/>. The shipped lit shader uses the brightest directional light.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> _all = [];

    /// <summary>Enabled lights on active objects.</summary>
    public static IReadOnlyList<Light> All => _all;

    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    /// <summary>Whether the light casts shadows; the runtime's own shadow cameras read it.</summary>
    public bool CastsShadows { get; set; }

    /// <summary>The brightest enabled directional light, if any.</summary>
    public static Light? MainDirectional
    {
        get
        {
            Light? best = null;
            foreach (var light in _all)
            {
                if (light.Kind == LightKind.Directional && (best is null || light.Intensity > best.Intensity))
                    best = light;
            }
            return best;
        }
    }

    internal static void ResetAll() => _all.Clear();

    protected override void OnEnabled() => _all.Add(this);

    protected override void OnDisabled() => _all.Remove(this);
}
