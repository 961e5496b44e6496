/*
 * Gives each test class derived from it a clean engine, because the stage, packages, object
 * factory and engine loop live in static state that would otherwise carry over between tests. The
 * constructor clears that state, opens a loop on a new headless backend and then fixes the screen
 * size; Dispose clears the state again, with the loop last. The static helpers build packages and
 * taps on top of the opened engine.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI.Tests;

/// <summary>A fresh engine on the headless backend with a 1280x720 screen and an empty stage.</summary>
public abstract class UiFixture : IDisposable
{
    protected UiFixture()
    {
        EngineLoop.Reset();
        UiStage.Reset();
        UiPackage.Reset();
        UiObjectFactory.Reset();
        Backend = new HeadlessBackend();
        Loop = new EngineLoop(Backend);
        Loop.Open(new WindowSettings());
        ScreenInfo.SetScreen(1280, 720, 96, 60);
    }

    protected HeadlessBackend Backend { get; }

    protected EngineLoop Loop { get; }

    protected static UiStage Stage => UiStage.Instance;

    protected HeadlessRenderDevice Device => (HeadlessRenderDevice)Backend.RenderDevice!;

    public virtual void Dispose()
    {
        UiStage.Reset();
        UiPackage.Reset();
        UiObjectFactory.Reset();
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>A package built from a description and solid-colour images of the given sizes.</summary>
    protected static UiPackage AddPackage(string name, string json, params (string File, int Width, int Height, Color Color)[] images)
    {
        var files = images.ToDictionary(i => i.File, i => Solid(i.Width, i.Height, i.Color));
        // A file the description names but images lacks comes back as null here. Two images with
        // the same file name already throw in ToDictionary.
        var bytes = UiPackageBuilder.Build(name, Encoding.UTF8.GetBytes(json), f => files.GetValueOrDefault(f));
        return UiPackage.AddPackage(bytes, name);
    }

    protected static byte[] Solid(int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // The cast truncates, so a channel of 0.5 gives 127.5 and is stored as 127.
            pixels[i] = (byte)(color.R * 255);
            pixels[i + 1] = (byte)(color.G * 255);
            pixels[i + 2] = (byte)(color.B * 255);
            pixels[i + 3] = (byte)(color.A * 255);
        }
        return PngEncoder.Encode(width, height, pixels);
    }

    protected static void Tap(Vector2 at)
    {
        Stage.Touch(0, at, TouchPhase.Began);
        Stage.Touch(0, at, TouchPhase.Ended);
    }
}
