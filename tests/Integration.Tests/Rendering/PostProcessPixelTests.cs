using System.Numerics;
using Engine;
using ZDShare;

namespace Integration.Tests.Rendering;

/// <summary>
/// The frame pipeline drawing for real: the scene camera renders into the custom frame buffer and the uber
/// pass presents it, straight to the screen or under the UI, the same way up as a plain frame.
/// </summary>
public sealed class PostProcessPixelTests : IDisposable
{
    private static readonly Color Sky = new(0.125f, 0.25f, 0.625f, 1f);
    private readonly RenderWindow _window = new();
    private readonly Camera _main;
    private readonly SceneObject _red;

    public PostProcessPixelTests()
    {
        _main = RenderWindow.RigWithoutFrameBuffer().sceneCamera!;
        _main.ClearMode = CameraClearMode.SolidColor;
        _main.BackgroundColor = Sky;
        _window.Loop.ClearColor = Color.Black;
        foreach (var file in new[] { "PostProcessUber.shader", "PostProcessBloom.shader", "PostProcessRadialBlur.shader" })
            RenderWindow.Shipped(file);

        var unlit = RenderWindow.Shipped("UnlitColor.shader");
        // Off centre and low on the screen, so a flipped or mirrored image cannot pass.
        _red = RenderWindow.Place("Red box", MeshShapes.Cube(2), new Vector3(-5, -1, 0), new Material(unlit) { MainColor = new Color(1, 0, 0) });
        RenderWindow.Place("Green ball", MeshShapes.Sphere(1), new Vector3(4, 3, 0), new Material(unlit) { MainColor = new Color(0, 1, 0) });
    }

    public void Dispose()
    {
        PostProcessManager.Clear();
        _window.Dispose();
        ZDCameraFactory.IsInit = false;
    }

    private (int X, int Y) OnScreen(SceneObject o)
    {
        var p = _main.WorldToScreenPoint(o.Transform.Position);
        return ((int)p.X, 239 - (int)p.Y);
    }

    private static int Differing(PngImage a, PngImage b)
    {
        var count = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2)
                    count++;
            }
        }
        return count;
    }

    private PngImage Plain()
    {
        _window.Frames(2);
        return _window.Screenshot("postprocess-plain");
    }

    private static void FrameBuffer(int msaa = 1, bool bloom = false)
    {
        var manager = PostProcessManager.instance;
        manager.isFBOEnabled = true;
        manager.msaa = msaa;
        manager.isBloomEnabled = bloom;
        manager.ApplyChange();
    }

    [WindowFact]
    public void Frame_buffer_blitted_to_the_screen_shows_the_plain_frame()
    {
        var plain = Plain();
        FrameBuffer();
        _window.Frames(2);
        var png = _window.Screenshot("postprocess-screen");

        Assert.NotNull(PostProcessManager.instance.renderPostProcess!.colorRT);
        var (rx, ry) = OnScreen(_red);
        Assert.Equal((255, 0, 0, 255), png[rx, ry]);
        Assert.Equal(0, Differing(plain, png));
    }

    [WindowFact]
    public void Frame_buffer_drawn_under_the_ui_by_the_ui_camera_shows_the_plain_frame() => UnderTheUI(1);

    [WindowFact]
    public void Multisampled_frame_buffer_drawn_under_the_ui_is_the_same_way_up() => UnderTheUI(4);

    private void UnderTheUI(int msaa)
    {
        var ui = new SceneObject("UI Camera").AddComponent<Camera>();
        ui.Depth = 10;
        ui.CullingMask = Layers.GetMask("UI");
        ui.ClearMode = CameraClearMode.DepthOnly;
        CameraManager.instance!.uiCamera = ui;
        // The pipeline came with the rig, before this UI camera: hook it in, as the script modules do.
        PostProcessManager.instance.renderPostProcess!.InitUICamera();
        var plain = Plain();

        FrameBuffer(msaa);
        _window.Frames(2);
        var png = _window.Screenshot($"postprocess-ui-msaa{msaa}");

        Assert.True(PostProcessManager.instance.renderPostProcess!.uiFullScreenDraw!.ActiveSelf);
        var (rx, ry) = OnScreen(_red);
        Assert.Equal((255, 0, 0, 255), png[rx, ry]);
        // MSAA smooths the edges; the rest must match.
        Assert.InRange(Differing(plain, png), 0, msaa > 1 ? 400 : 0);
    }

    [WindowFact]
    public void Bloom_spreads_a_bright_object_into_its_surroundings()
    {
        var bright = RenderWindow.Place("Lamp", MeshShapes.Cube(1), new Vector3(0, 0, 0), new Material(RenderWindow.Shipped("UnlitColor.shader")) { MainColor = new Color(6, 6, 6) });
        var p = _main.WorldToScreenPoint(bright.Transform.Position);
        var (x, y) = ((int)p.X, 239 - (int)p.Y);

        FrameBuffer();
        _window.Frames(2);
        var without = _window.Screenshot("postprocess-no-bloom");
        FrameBuffer(bloom: true);
        _window.Frames(2);
        var with = _window.Screenshot("postprocess-bloom");

        Assert.Equal((255, 255, 255, 255), without[x, y]);
        // Just outside the lamp the sky is lit up by the glow; far away it is untouched.
        var near = (with[x + 14, y], without[x + 14, y]);
        Assert.True(near.Item1.R > near.Item2.R + 10, $"glow {near}");
        Assert.Equal(without[5, 2], with[5, 2]);
    }
}
