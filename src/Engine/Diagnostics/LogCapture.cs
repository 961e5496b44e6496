namespace Engine;

/// <summary>Keeps every line written to the engine log while it is alive; used by tests to read what was logged.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<(LogSeverity Severity, string Text)> _lines = [];

    public LogCapture() => EngineLog.AddSink(this);

    public IReadOnlyList<(LogSeverity Severity, string Text)> Lines
    {
        get
        {
            lock (_gate)
                return [.. _lines];
        }
    }

    public IReadOnlyList<string> Texts => [.. Lines.Select(l => l.Text)];

    public void Write(LogSeverity severity, string text)
    {
        lock (_gate)
            _lines.Add((severity, text));
    }

    public void Clear()
    {
        lock (_gate)
            _lines.Clear();
    }

    public void Dispose() => EngineLog.RemoveSink(this);
}
