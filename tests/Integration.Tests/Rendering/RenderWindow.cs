using Engine;

namespace Integration.Tests.Rendering;

/// <summary>
/// A real window with the engine's frame loop over the raylib backend, for pixel tests. Screenshots are
/// kept under render-artifacts/ next to the test binaries.
/// </summary>
internal sealed class RenderWindow : IDisposable
{
    private static readonly Dictionary<string, Shader> _shipped = [];

    public RenderWindow(int width = 320, int height = 240)
    {
        VirtualDisplay.Ensure();
        EngineLoop.Reset();
        Backend = new RaylibBackend();
        Loop = new EngineLoop(Backend);
        Loop.Open(new WindowSettings("render test", width, height, Resizable: false, TargetFrameRate: 0));
        Device = SceneRendering.Device ?? throw new InvalidOperationException("the window has no render device");
    }

    public static string ArtifactFolder { get; } = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "render-artifacts")).FullName;

    public RaylibBackend Backend { get; }

    public EngineLoop Loop { get; }

    public IRenderDevice Device { get; }

    /// <summary>
    /// A fresh camera rig (the rig is made once per process; each test's engine needs its own) whose frame-buffer
    /// switch is off, for tests that look at the plain scene or drive the post-process pipeline themselves.
    /// </summary>
    public static ZDShare.CameraManager RigWithoutFrameBuffer()
    {
        ZDShare.ZDCameraFactory.IsInit = false;
        ZDShare.ZDCameraFactory.CreateCamera();
        var rig = ZDShare.CameraManager.instance!;
        if (rig.GetComponent<ZDShare.PostProcessController>() is { } controller)
            controller.Enabled = false;
        return rig;
    }

    /// <summary>A shader of the sample content, read once per test run.</summary>
    public static Shader Shipped(string file)
    {
        if (!_shipped.TryGetValue(file, out var shader) || shader.IsDestroyed)
            _shipped[file] = shader = Shader.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shaders", file)));
        return shader;
    }

    /// <summary>A mesh object at a position, drawn with a material.</summary>
    public static SceneObject Place(string name, Mesh mesh, System.Numerics.Vector3 position, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>Runs frames; the last one is kept for <see cref="Screenshot"/>.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            if (i == count - 1)
                Backend.KeepNextFrame();
            Loop.RunFrame();
        }
    }

    /// <summary>The last frame of <see cref="Frames"/>, saved as an artifact; origin at the top left.</summary>
    public PngImage Screenshot(string name)
    {
        var path = Path.Combine(ArtifactFolder, name + ".png");
        Backend.SaveScreenshot(path);
        return PngImage.Load(path);
    }

    /// <summary>A render texture's pixels, bottom row first; also saved as an artifact (clamped to 8 bits).</summary>
    public Color[] Read(RenderTexture texture, string name)
    {
        Color[] pixels = [];
        // Read-back needs the scene bracket, as draws do.
        Device.BeginScene();
        try
        {
            pixels = Device.ReadPixels(texture, new IntRect(0, 0, texture.Width, texture.Height));
        }
        finally
        {
            Device.EndScene();
        }
        PngImage.Write(Path.Combine(ArtifactFolder, name + ".png"), texture.Width, texture.Height, pixels);
        return pixels;
    }

    public void Dispose()
    {
        Backend.Dispose();
        EngineLoop.Reset();
        ScreenInfo.Reset();
        SynchronizationContext.SetSynchronizationContext(null);
    }
}
