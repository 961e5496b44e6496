using System.Diagnostics;
using Engine;

namespace ZD.Tests.Platform;

/// <summary>
/// A fresh engine over the headless backend with its data folders in a scratch folder of the test's own,
/// the log captured at every level, and a way to wait frame by frame for work of other threads.
/// </summary>
public abstract class PlatformFixture : IDisposable
{
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    protected PlatformFixture()
    {
        EngineLoop.Reset();
        Loop = new EngineLoop(new HeadlessBackend());
        Loop.Open(new WindowSettings());
        Directory.CreateDirectory(Folder);
        AppInfo.PersistentDataPath = Path.Combine(Folder, "save");
        AppInfo.ReadOnlyDataPath = Path.Combine(Folder, "data");
        Options.logLevel = 5;
        LocalStorageUtil.Reset();
        Log = new LogCapture();
    }

    protected EngineLoop Loop { get; }

    protected LogCapture Log { get; }

    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "platform-tests-" + Guid.NewGuid().ToString("N"));

    protected IReadOnlyList<string> Errors => [.. Log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Text)];

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Loop.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <see cref="Patience"/>.</summary>
    protected void FramesUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "timed out waiting");
            Loop.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Pins <see cref="Timer.Now"/> (and so every time stamp of the runtime) to <paramref name="utc"/>.</summary>
    protected static SettableClock PinClock(DateTimeOffset utc)
    {
        var clock = new SettableClock(utc);
        Timer.clock = clock;
        return clock;
    }

    /// <summary>Releases what a test class holds, before the engine is reset.</summary>
    protected virtual void Cleanup()
    {
    }

    public void Dispose()
    {
        Cleanup();
        Log.Dispose();
        EngineLoop.Reset();
        DeviceInfo.Reset();
        Timer.Reset();
        LocalStorageUtil.Reset();
        Options.TRBSDK = null;
        Options.logLevel = 0;
        SynchronizationContext.SetSynchronizationContext(null);
        if (Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
