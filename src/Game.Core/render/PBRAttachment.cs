/*
 * Applies its light settings at creation and again on each frame through UpdateInternal. The first
 * update that finds a skybox material saves the scene's skybox and ambient colours, then installs
 * its own; later updates only rewrite the shader globals. Destruction puts the saved skybox and
 * colours back. OnGenPreset works the other way round, filling the fields from the current scene,
 * and is not part of that cycle.
 */
using System.Numerics;
using Engine;
using ZD;

namespace ZDShare;

/// <summary>
/// Overrides the environment light for a character showcase: its own skybox and three ambient colours
/// while it lives, and the main, skin and hair lights as global shader properties every frame.
/// </summary>
public sealed class PBRAttachment : Component
{
    /// <summary>
    /// Names are resolved to ids once for the type, since the ids are used every frame.
    /// </summary>
    private static readonly int s_mainLightColor = PropertyNames.ToId("_MainLightColor");
    private static readonly int s_mainLightPos = PropertyNames.ToId("_MainLightPos");
    private static readonly int s_mainLightDir = PropertyNames.ToId("_MainLightDir");
    private static readonly int s_skinLightColor = PropertyNames.ToId("_SkinLightColor");
    private static readonly int s_skinLightDir = PropertyNames.ToId("_SkinLightDir");
    private static readonly int s_hairLightColor = PropertyNames.ToId("_HairLightColor");
    private static readonly int s_hairLightDir = PropertyNames.ToId("_HairLightDir");
    private static readonly int s_mainSpecCube = PropertyNames.ToId("_MainSpecCube");
    private static readonly int s_tex = PropertyNames.ToId("_Tex");

    public Color mainLightColor = Color.White;
    public Vector3 mainLightDir = new(0, 1, 0);
    public Color skinLightColor = Color.White;
    public Vector3 skinLightDir = new(0, 1, 0);
    public Color hairLightColor = Color.White;
    public Vector3 hairLightDir = new(0, 1, 0);
    public Color mainSkyBoxTop = Color.White;
    public Color mainSkyBoxMiddle = Color.White;
    public Color mainSkyBoxBottom = Color.White;
    /// <summary>
    /// While this is null, the scene's skybox and ambient colours are left alone and no specular
    /// cube is published.
    /// </summary>
    public Material? mainSkyBoxMat;
    public bool useSceneSettings;

    /// <summary>
    /// These four hold the scene's own values, and are meaningful only once m_saved is true.
    /// </summary>
    public Material? oldSkyBoxMat;
    public Color oldSkyBoxTop;
    public Color oldSkyBoxMiddle;
    public Color oldSkyBoxBottom;

    /// <summary>
    /// True once the scene's values are saved and replaced. It guards against a later frame saving
    /// this component's own skybox as the old one, and tells OnDestroyed whether there is anything
    /// to restore.
    /// </summary>
    private bool m_saved;

    /// <summary>The colour as lit in the active colour space, from a linear one.</summary>
    public static Color ConvertLinearToActiveColorSpace(Color color) => SceneLighting.ColorSpace == ColorSpace.Gamma
        ? color
        : new Color(ColorConversion.LinearToGamma(color.R), ColorConversion.LinearToGamma(color.G), ColorConversion.LinearToGamma(color.B), color.A);

    /// <summary>The colour as lit in the active colour space, from an sRGB one.</summary>
    public static Color ConvertSRGBToActiveColorSpace(Color color) => SceneLighting.ColorSpace == ColorSpace.Linear
        ? color
        : new Color(ColorConversion.GammaToLinear(color.R), ColorConversion.GammaToLinear(color.G), ColorConversion.GammaToLinear(color.B), color.A);

    public void UpdateInternal()
    {
        // A material assigned after creation is picked up on the next frame. Once this block has
        // run, later changes to the skybox and ambient fields no longer reach the scene lighting.
        if (!m_saved && mainSkyBoxMat is not null)
        {
            m_saved = true;
            oldSkyBoxMat = SceneLighting.Skybox;
            oldSkyBoxTop = SceneLighting.AmbientSky;
            oldSkyBoxMiddle = SceneLighting.AmbientEquator;
            oldSkyBoxBottom = SceneLighting.AmbientGround;
            SceneLighting.AmbientMode = AmbientMode.ThreeColor;
            SceneLighting.Skybox = mainSkyBoxMat;
            SceneLighting.AmbientSky = mainSkyBoxTop;
            SceneLighting.AmbientEquator = mainSkyBoxMiddle;
            SceneLighting.AmbientGround = mainSkyBoxBottom;
        }
        ShaderGlobals.SetColor(s_mainLightColor, mainLightColor);
        var mainDir = new Vector4(mainLightDir, 0);
        // The position global receives the direction too, with w = 0, the usual homogeneous form
        // for a light at infinity.
        ShaderGlobals.SetVector(s_mainLightPos, mainDir);
        ShaderGlobals.SetVector(s_mainLightDir, mainDir);
        ShaderGlobals.SetColor(s_skinLightColor, skinLightColor);
        ShaderGlobals.SetVector(s_skinLightDir, new Vector4(skinLightDir, 0));
        ShaderGlobals.SetColor(s_hairLightColor, hairLightColor);
        ShaderGlobals.SetVector(s_hairLightDir, new Vector4(hairLightDir, 0));
        // The cube comes from the skybox material's own texture and is read again each time, so a
        // texture swapped on that material is followed.
        if (mainSkyBoxMat is not null)
            ShaderGlobals.SetTexture(s_mainSpecCube, mainSkyBoxMat.GetTexture(s_tex));
    }

    /// <summary>Captures the open scene's main light, skybox and ambient colours into the fields.</summary>
    public void OnGenPreset()
    {
        // The light is found by object name; when it is missing, an error is logged and no field
        // changes.
        if (SceneObject.Find("Directional Light") is not { } lightObject)
        {
            Log.Error("当前场景找不到名为Directional Light的灯光");
            return;
        }
        // The field points against the light's forward axis: a light facing (0, -1, 0) gives (0,
        // 1, 0), the field's default.
        mainLightDir = -lightObject.Transform.Forward;
        // Intensity is folded into all four channels, alpha included, because no separate
        // intensity is kept: a channel of 0.5 at intensity 2 becomes 1. An object without a Light
        // component keeps the earlier colour, though the direction has already changed.
        if (lightObject.GetComponent<Light>() is { } light)
            mainLightColor = new Color(light.Color.R * light.Intensity, light.Color.G * light.Intensity, light.Color.B * light.Intensity, light.Color.A * light.Intensity);
        mainSkyBoxMat = SceneLighting.Skybox;
        mainSkyBoxTop = SceneLighting.AmbientSky;
        mainSkyBoxMiddle = SceneLighting.AmbientEquator;
        mainSkyBoxBottom = SceneLighting.AmbientGround;
    }

    protected override void OnCreated() => UpdateInternal();

    protected override void OnFrame() => UpdateInternal();

    protected override void OnDestroyed()
    {
        // Without this check, a component that never had a skybox material would overwrite the
        // scene with unset old values.
        if (!m_saved)
            return;
        SceneLighting.Skybox = oldSkyBoxMat;
        SceneLighting.AmbientSky = oldSkyBoxTop;
        SceneLighting.AmbientEquator = oldSkyBoxMiddle;
        SceneLighting.AmbientGround = oldSkyBoxBottom;
    }
}
