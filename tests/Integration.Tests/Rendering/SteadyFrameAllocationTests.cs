/*
 * Measures what a settled drawing loop allocates. The test builds a fixed scene and runs 30 frames
 * unmeasured. It then compares this thread's allocation counter before and after 60 more.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace Integration.Tests.Rendering;

/// <summary>A window frame that draws what the previous one drew (a lit scene, a textured quad, 2D text, input) allocates nothing.</summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private readonly RenderWindow _window = new();

    public void Dispose()
    {
        _window.Dispose();
        // Static, so it would outlive this window and carry over into whatever test runs next in
        // the process.
        ZDCameraFactory.IsInit = false;
    }

    [WindowFact]
    public void Sixty_steady_window_frames_allocate_no_bytes()
    {
        var main = RenderWindow.RigWithoutFrameBuffer().sceneCamera!;
        main.ClearMode = CameraClearMode.SolidColor;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(60, 20, 0);
        var lit = RenderWindow.Shipped("LitSimple.shader");
        RenderWindow.Place("Ground", MeshShapes.Plane(40), Vector3.Zero, new Material(lit) { MainColor = new Color(0.5f, 0.5f, 0.5f) });
        RenderWindow.Place("Box", MeshShapes.Cube(2), new Vector3(0, 1, 0), new Material(lit) { MainColor = new Color(1, 0, 0) });
        var checker = new ImageTexture("Checker", 2, 2, [255, 255, 255, 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255, 255]);
        RenderWindow.Place("Picture", MeshShapes.Cube(1), new Vector3(-3, 1, 0), new Material(RenderWindow.Shipped("UnlitTexture.shader")) { MainTexture = checker });
        // A static lambda captures nothing and the string is a constant, so the handler itself
        // creates no objects per frame.
        _window.Loop.Drawing2D += static d => d.DrawText("FPS 60", 10, 10, 20, Color.White);

        _window.Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _window.Frames(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A scene that drew nothing could allocate nothing too, so the three placed meshes must
        // show up as draw calls for the zero to count.
        Assert.True(SceneRendering.Stats.DrawCalls >= 3, $"{SceneRendering.Stats.DrawCalls} draw calls");
        Assert.Equal(0, allocated);
    }
}
