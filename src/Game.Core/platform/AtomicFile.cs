namespace ZD;

/// <summary>
/// Writes whole files so that a crash or a full disk leaves either the old content or the new, never a
/// part: the bytes go to a temporary file beside the target, are flushed to the disk, and the temporary
/// file then replaces the target in one rename.
/// </summary>
internal static class AtomicFile
{
    // The final rename; replaced only to simulate a failure between writing and renaming.
    internal static Action<string, string> replace = static (from, to) => File.Move(from, to, overwrite: true);

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            replace(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The original failure is the one worth reporting.
        }
    }
}
