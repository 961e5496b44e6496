namespace Engine;

/// <summary>Receives every line written to the engine log. Called from any thread, one line at a time.</summary>
public interface ILogSink
{
    void Write(LogSeverity severity, string text);
}
