namespace Engine;

/// <summary>Writes stored files so a crash leaves either the old file or the new one, never half of one.</summary>
public static class AtomicFile
{
    /// <summary>The final rename of the written temporary file over the target; replaced only to simulate a failure there.</summary>
    internal static Action<string, string> Replace { get; set; } = static (temp, path) => File.Move(temp, path, overwrite: true);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Replace(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Deletes a file if it can, leaving it behind when it is locked or protected.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Callers only delete what they can do without: temporary files and damaged copies.
        }
    }
}
