namespace Engine;

/// <summary>
/// The engine log: three severities fanned out to the registered sinks.
/// Any thread may write; sinks see one line at a time.
/// </summary>
public static class EngineLog
{
    private static readonly Lock _gate = new();
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
            _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate)
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    public static void Info(string text) => Write(LogSeverity.Information, text);

    public static void Warning(string text) => Write(LogSeverity.Warning, text);

    public static void Error(string text) => Write(LogSeverity.Error, text);

    public static void Write(LogSeverity severity, string text)
    {
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(severity, text);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A broken sink (full disk, closed console) must not take the caller down.
                }
            }
        }
    }
}
