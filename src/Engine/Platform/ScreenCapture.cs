namespace Engine;

/// <summary>
/// Pictures of the screen asked for by game code: each path asked for is written as PNG right after the next frame
/// is presented. A backend without pixels writes nothing, and says so once in the log.
/// </summary>
public static class ScreenCapture
{
    private static readonly Queue<string> _pending = new();

    public static int PendingCount => _pending.Count;

    public static void Request(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _pending.Enqueue(Path.GetFullPath(path));
    }

    internal static void WritePending(IBackend backend)
    {
        while (_pending.TryDequeue(out var path))
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                backend.SaveScreenshot(path);
                EngineLog.Info($"screen capture written to {path}");
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"screen capture {path} not written: {e.Message}");
                _pending.Clear();
            }
        }
    }

    internal static void Reset() => _pending.Clear();
}
