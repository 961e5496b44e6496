using Engine;

namespace TestKit;

/// <summary>A fresh engine over the headless backend for each test; disposing resets it again.</summary>
public abstract class EngineFixture : IDisposable
{
    private readonly Action? _reset;

    /// <summary><paramref name="reset"/> puts further static state back to new: before the engine starts, and after the test.</summary>
    protected EngineFixture(Action? reset = null)
    {
        _reset = reset;
        EngineLoop.Reset();
        reset?.Invoke();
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
        _reset?.Invoke();
        SynchronizationContext.SetSynchronizationContext(null);
        GC.SuppressFinalize(this);
    }
}
