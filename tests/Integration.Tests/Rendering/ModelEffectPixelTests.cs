/*
 * Draws one red sphere with the shipped model shader and checks, pixel by pixel, the looks that
 * ModelShaderEffect switches on and off. The constructor builds the scene shared by the tests:
 * camera, dim ambient light, one sun and the model with its effect. A test samples the plain look
 * first, switches an effect, draws a frame and compares. Where an effect is undone, the pixel must
 * match the first sample exactly, so leftover shader state shows up.
 */
using System.Numerics;
using Engine;
using ZD;
using ZDShare;

namespace Integration.Tests.Rendering;

/// <summary>The shipped model shader drawing the looks the model effects switch: grey, stone, transparency, dissolve, highlight.</summary>
public sealed class ModelEffectPixelTests : IDisposable
{
    /// <summary>
    /// Reaches the screen as (32, 64, 159), the colour expected where the model has dissolved.
    /// </summary>
    private static readonly Color Sky = new(0.125f, 0.25f, 0.625f, 1f);
    private readonly RenderWindow _window = new();
    private readonly Camera _main;
    private readonly SceneObject _model;
    private readonly ModelShaderEffect _effect;

    public ModelEffectPixelTests()
    {
        _main = RenderWindow.RigWithoutFrameBuffer().sceneCamera!;
        _main.ClearMode = CameraClearMode.SolidColor;
        _main.BackgroundColor = Sky;
        SceneLighting.AmbientMode = AmbientMode.Flat;
        SceneLighting.AmbientSky = new Color(0.3f, 0.3f, 0.3f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(60, 20, 0);
        sun.Intensity = 0.8f;

        _model = new SceneObject("1001_hero");
        _model.Transform.Position = new Vector3(0, 1, 0);
        _model.AddComponent<MeshFilter>().Mesh = MeshShapes.Sphere(1.5f);
        var renderer = _model.AddComponent<MeshRenderer>();
        // Pure red makes the effects easy to tell apart: grey evens out the channels, the
        // background adds blue and a white highlight adds green.
        renderer.SharedMaterial = new Material(RenderWindow.Shipped("ModelBase.shader")) { MainColor = new Color(1, 0, 0, 1) };
        _effect = _model.AddComponent<ModelShaderEffect>();
        // Assigned by hand so the effect has the renderer before a test calls it.
        _effect.renderers = [renderer];
    }

    public void Dispose()
    {
        _window.Dispose();
        // Static state that disposing of the window does not cover here; it is cleared so the next
        // test can build its own rig.
        ZDCameraFactory.IsInit = false;
    }

    /// <summary>
    /// Draws a frame first, so an effect switched just before the call is visible in the sample.
    /// Screen y counts from the bottom and image rows from the top, hence the flip.
    /// </summary>
    private (byte R, byte G, byte B, byte A) Centre(string name)
    {
        _window.Frames(1);
        var p = _main.WorldToScreenPoint(_model.Transform.Position);
        return _window.Screenshot(name)[(int)p.X, _main.PixelHeight - 1 - (int)p.Y];
    }

    [WindowFact]
    public void Grey_and_stone_variants_replace_the_models_colour_and_switching_them_off_brings_it_back()
    {
        var red = Centre("model-red");
        Assert.True(red.R > 80 && red.G < 10 && red.B < 10, $"red model {red}");

        // The variant's first frame: its second sampler's first upload must not unbind the main texture.
        _effect.SetGray(true);
        var grey = Centre("model-grey");
        // The lower bound on red is needed because a black pixel would also have equal channels.
        Assert.True(grey.R > 10 && Math.Abs(grey.R - grey.G) < 3 && Math.Abs(grey.G - grey.B) < 3, $"grey model {grey}");

        // Stone is switched on while grey is still active, so it has to show a look of its own on
        // top of it.
        _effect.SetStone(true);
        var stone = Centre("model-stone");
        Assert.True(stone.R > stone.B && stone.R != grey.R, $"stone model {stone}");

        // Both are switched off, since either one left on would keep the model from returning to
        // red.
        _effect.SetGray(false);
        _effect.SetStone(false);
        Assert.Equal(red, Centre("model-red-again"));
    }

    [WindowFact]
    public void Half_alpha_blends_with_the_background_and_a_dissolve_wipes_the_model_out()
    {
        var opaque = Centre("model-opaque");
        _effect.SetAlpha(0.5f, false);
        var half = Centre("model-half");
        // The opaque model has almost no blue, so blue above 40 must come from the background:
        // half of its 159 is about 80.
        Assert.True(half.R < opaque.R - 20 && half.B > 40, $"half-transparent model {half} over opaque {opaque}");

        // Setting a colour with alpha 1 ends the transparency, and the same red as at the start
        // must return.
        _effect.SetColor(new Color(1, 0, 0, 1), false);
        Assert.Equal(opaque, Centre("model-opaque-again"));

        _effect.StartDissolve(1, 0);
        // Gives the dissolve twenty frames to run; Centre adds one more before it samples.
        _window.Frames(20);
        var gone = Centre("model-dissolved");
        // An exact match with the background, so a remaining trace of the model would fail.
        Assert.Equal(((byte)32, (byte)64, (byte)159), (gone.R, gone.G, gone.B));
    }

    [WindowFact]
    public void Highlight_brightens_the_silhouette_and_switching_it_off_restores_it()
    {
        // The sphere's radius is 1.5, so 1.45 to the side lies just inside its outline, where the
        // surface turns away from the camera and a silhouette highlight shows.
        var p = _main.WorldToScreenPoint(_model.Transform.Position + new Vector3(1.45f, 0, 0));
        (int X, int Y) edge = ((int)p.X, _main.PixelHeight - 1 - (int)p.Y);
        _window.Frames(1);
        var before = _window.Screenshot("model-edge")[edge.X, edge.Y];

        _effect.SetHighLight(true, new Vector2(2 - 0.8f, 1), new Color(1, 1, 1, 1));
        _window.Frames(1);
        var lit = _window.Screenshot("model-edge-highlight")[edge.X, edge.Y];
        // Green is compared because the model itself is red, so the rise comes from the white
        // highlight.
        Assert.True(lit.G > before.G + 30, $"highlighted edge {lit}, before {before}");

        _effect.SetHighLight(false, new Vector2(1, 1), new Color(0, 0, 0, 1));
        _window.Frames(1);
        Assert.Equal(before, _window.Screenshot("model-edge-off")[edge.X, edge.Y]);
    }
}
