using System.Diagnostics;

namespace Engine.Tests;

/// <summary>The engine fixture plus a scratch folder and a way to wait, frame by frame, for work that finishes on other threads.</summary>
public abstract class PlatformFixture : EngineFixture, IDisposable
{
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    protected PlatformFixture() => Directory.CreateDirectory(Folder);

    /// <summary>A folder of this test's own, deleted afterwards.</summary>
    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "engine-platform-" + Guid.NewGuid().ToString("N"));

    /// <summary>Releases what a test class holds, before the engine is reset.</summary>
    protected virtual void Cleanup()
    {
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <see cref="Patience"/>. Returns the frames run.</summary>
    protected int FramesUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "timed out waiting");
            Loop.RunFrame();
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    public new void Dispose()
    {
        Cleanup();
        base.Dispose();
        DeviceInfo.Reset();
        DesktopSdk.ConfigPath = null;
        if (Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
    }
}
