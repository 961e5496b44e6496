using System.Numerics;
using Engine;

namespace ZDShare;

/// <summary>
/// The root record every map scene carries, authored with the map. When created it publishes the map's
/// light, shadow look, lightmap grading and fog as global shader properties and keywords; the shadow
/// manager reads its shadow fields.
/// </summary>
public sealed class MapRootInfo : Component
{
    public const string KEYWORD_LIGHTMAPS_COLOR_GRADING = "_QM_LIGHTMAPS_COLOR_GRADING";
    public const string KEYWORD_FINAL_LIGHTMAPS = "_QM_FINAL_LIGHTMAPS";

    // Map image design size and map-unit-to-pixel ratio of the script modules' map view.
    public static int s_designWidth = 815;
    public static int s_designHeight = 610;
    public static float s_designRatio = 8.8f;

    // The map's rectangle, drawn in tools only.
    public bool showRect;
    public int length;
    public int width;
    public int offsetX;
    public int offsetY;

    /// <summary>Ground light yaw in degrees.</summary>
    public float worldLightDirection;

    /// <summary>Ground light pitch in degrees.</summary>
    public float worldLightAngle = 90;

    public Color shadowColor = new(0.5f, 0.5f, 0.5f, 1);

    public RealtimeShadowSetting realtimeShadowSetting = new();

    /// <summary>Shadow camera yaw in degrees.</summary>
    public float shadowDirection;

    /// <summary>Shadow camera pitch in degrees.</summary>
    public float shadowAngle = 90;

    /// <summary>The map allows the wide (L2) shadow level.</summary>
    public bool shadowEnable = true;

    public LightmapsColorGrading lightmapsColorGrading = new();

    public bool finalLightmaps;

    /// <summary>Without a fog record the fog globals are left as they are.</summary>
    public Fog? fog = new();

    public float maxBloom = 5;

    public EntityLightSetting entityLightSetting = new();

    /// <summary>Rain parameters for the script modules.</summary>
    public Rain rain = new();

    /// <summary>
    /// The ground light direction: (0, 0, -1) turned by the pitch about x, then by the yaw about y; zero
    /// when too short to normalise.
    /// </summary>
    public Vector3 GroundLightDirection
    {
        get
        {
            var yaw = worldLightDirection * (MathF.PI / 180f);
            var pitch = worldLightAngle * (MathF.PI / 180f);
            // R_x(pitch) * (0, 0, -1), then R_y(yaw).
            var x = new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch));
            var d = new Vector3(x.X * MathF.Cos(yaw) + x.Z * MathF.Sin(yaw), x.Y, -x.X * MathF.Sin(yaw) + x.Z * MathF.Cos(yaw));
            return d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
        }
    }

    /// <summary>The map image size (width, height) in pixels for a map of <paramref name="width"/> × <paramref name="height"/> units.</summary>
    public static (int width, int height) GetMapImageSize(int width, int height)
    {
        var w = (int)(s_designRatio * width);
        if (w == 0)
            return (0, 0);
        var h = (int)(s_designRatio * height);
        if (h == 0)
            return (w, 0);
        // Multiplying first keeps the integer part exact where the quotient is whole.
        var b = (int)((long)s_designHeight * w / h);
        return b < s_designWidth ? (Math.Max((s_designWidth - b) / 2, 0), b) : (0, b);
    }

    /// <summary>Publishes the map's lighting as global shader properties and keywords.</summary>
    public void Apply()
    {
        ApplyLight();
        ApplyLightmapsColorGrading();
        ShaderGlobals.SetKeyword(KEYWORD_FINAL_LIGHTMAPS, finalLightmaps);
        if (fog is not null)
            ApplyFog(fog);
    }

    protected override void OnCreated() => Apply();

    private void ApplyLight()
    {
        ShaderGlobals.SetFloat(ShaderIDs.SceneMaxBloomLimit, maxBloom);
        ShaderGlobals.SetVector(ShaderIDs.GroundLightDirection, new Vector4(GroundLightDirection, 0));
        ShaderGlobals.SetVector(ShaderIDs.ShadowColor, ToVector(shadowColor));
        var s = realtimeShadowSetting;
        ShaderGlobals.SetVector(ShaderIDs.RealtimeShadowParams0, new Vector4(
            s.normalEdge * s.normalEdge, s.aboveEdge * s.aboveEdge * 1.6f, s.belowEdge * s.belowEdge * 3.5f, s.aboveRate / s.aboveEdge * 3.3f));
        ShaderGlobals.SetFloat(ShaderIDs.RealtimeShadowBlurRadius, s.blurRadius);
        ShaderGlobals.SetVector(ShaderIDs.RealtimeShadowParams1, new Vector4(s.entityShadowAlpha, 1 - s.entityShadowAlpha, 0, 0));
        var ambient = entityLightSetting.ambient;
        ShaderGlobals.SetColor(ShaderIDs.SceneModelAmbient, ambient with { A = 1 - ambient.A });
        ShaderGlobals.SetColor(ShaderIDs.SceneModelLightColor, entityLightSetting.lightColor);
    }

    private void ApplyLightmapsColorGrading()
    {
        var g = lightmapsColorGrading;
        ShaderGlobals.SetKeyword(KEYWORD_LIGHTMAPS_COLOR_GRADING, g.enable);
        ShaderGlobals.SetFloat(ShaderIDs.LightmapInBlack, g.inBlack * 0.01f);
        ShaderGlobals.SetFloat(ShaderIDs.LightmapOutBlack, g.outBlack * 0.01f);
        ShaderGlobals.SetFloat(ShaderIDs.LightmapInWhite, g.inWhite * 0.01f);
        ShaderGlobals.SetFloat(ShaderIDs.LightmapOutWhite, g.outWhite * 0.01f);
        ShaderGlobals.SetFloat(ShaderIDs.LightmapGamma, g.gamma * 0.01f);
        ShaderGlobals.SetColor(ShaderIDs.LightmapColorScale, g.colorScale);
        ShaderGlobals.SetColor(ShaderIDs.LightmapColorAdd, g.colorAdd);
    }

    private static void ApplyFog(Fog f)
    {
        var d = f.enable ? f.distanceFogRate * 0.01f : 0;
        var h = f.enable && f.enableHeightFog ? f.heightFogRate * 0.01f : 0;
        // The clamped spans keep an empty fog range from dividing by zero.
        var heightSpan = MathF.Max(f.heightStart - f.heightEnd, 0.01f);
        var distanceSpan = MathF.Min(f.distanceStart - f.distanceEnd, -0.01f);
        ShaderGlobals.SetVector(ShaderIDs.FogParams, new Vector4(-h / heightSpan, h * f.heightStart / heightSpan, -d / distanceSpan, d * f.distanceStart / distanceSpan));
        ShaderGlobals.SetColor(ShaderIDs.FogColor, f.color);
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}
