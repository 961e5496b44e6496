/*
 * Stamps each log line and appends it to a file held open until disposal, relying on EngineLog's
 * lock to serialise writes.
 */
namespace Engine;

/// <summary>Appends log lines, with time stamp and severity, to a file; the folder is created when missing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        // A bare name such as "game.log" resolves against the current directory; only a root path
        // gives null.
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // AutoFlush hands over each line at once, so a crash loses little; others may read
        // meanwhile.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogSeverity severity, string text)
    {
        var tag = severity switch
        {
            LogSeverity.Warning => "W",
            LogSeverity.Error => "E",
            _ => "I",
        };
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {tag} {text}");
    }

    public void Dispose() => _writer.Dispose();
}
