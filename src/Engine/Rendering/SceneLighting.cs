namespace Engine;

/// <summary>The environment every camera draws with: ambient light, the skybox and the lightmap table.</summary>
public static class SceneLighting
{
    private static LightmapSlot[] _lightmaps = [];

    public static AmbientMode AmbientMode { get; set; } = AmbientMode.ThreeColor;

    /// <summary>The colour space content is lit in; the renderer itself draws in gamma space.</summary>
    public static ColorSpace ColorSpace { get; set; } = ColorSpace.Gamma;

    public static Color AmbientSky { get; set; } = new(0.21f, 0.23f, 0.26f);

    public static Color AmbientEquator { get; set; } = new(0.11f, 0.12f, 0.13f);

    public static Color AmbientGround { get; set; } = new(0.05f, 0.04f, 0.04f);

    /// <summary>Drawn by cameras that clear to the skybox; without one they clear to their background colour.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>The lightmap table; renderers refer to a slot by <see cref="Renderer.LightmapIndex"/>. Reading gives a copy.</summary>
    public static LightmapSlot[] Lightmaps
    {
        get => [.. _lightmaps];
        set => _lightmaps = [.. value ?? throw new ArgumentNullException(nameof(value))];
    }

    internal static LightmapSlot? Lightmap(int index) => index >= 0 && index < _lightmaps.Length ? _lightmaps[index] : null;

    public static void Reset()
    {
        AmbientMode = AmbientMode.ThreeColor;
        ColorSpace = ColorSpace.Gamma;
        AmbientSky = new(0.21f, 0.23f, 0.26f);
        AmbientEquator = new(0.11f, 0.12f, 0.13f);
        AmbientGround = new(0.05f, 0.04f, 0.04f);
        Skybox = null;
        _lightmaps = [];
    }
}
