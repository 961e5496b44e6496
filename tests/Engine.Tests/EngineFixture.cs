/*
 * Gives each test an opened loop over its own headless backend plus a log capture, because xUnit
 * builds a new instance of the class per test and disposes it afterwards.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A fresh engine over the headless backend for each test; disposing resets it again.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture()
    {
        EngineLoop.Reset();
        Backend = new HeadlessBackend();
        Loop = new EngineLoop(Backend);
        Loop.Open(new WindowSettings());
        Log = new LogCapture();
    }

    protected HeadlessBackend Backend { get; }

    protected EngineLoop Loop { get; }

    protected LogCapture Log { get; }

    protected IReadOnlyList<string> Errors => [.. Log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Text)];

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Loop.RunFrame();
    }

    public void Dispose()
    {
        Log.Dispose();
        EngineLoop.Reset();
        // Test threads are reused, so a context left here would catch the awaits of later tests.
        SynchronizationContext.SetSynchronizationContext(null);
        GC.SuppressFinalize(this);
    }
}
