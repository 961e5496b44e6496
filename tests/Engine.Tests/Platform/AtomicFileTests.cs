/*
 * Exercises AtomicFile's two write methods in a scratch folder that each test instance creates and
 * Dispose deletes. After one write that succeeds and one that fails, a listing of the folder shows
 * whether a stray file was left behind.
 */
using Engine;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_write_makes_the_folder_replaces_the_old_content_and_leaves_nothing_else()
    {
        var path = Path.Combine(_folder, "deep", "er", "frame.png");

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        AtomicFile.WriteAllText(path, "再见");

        Assert.Equal("再见", File.ReadAllText(path));
        // The temporary file would be noticed only in this listing of the target's own folder,
        // which must hold the one path.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failed_write_removes_its_temporary_file()
    {
        // A folder in the file's place makes the final rename fail.
        var blocked = Path.Combine(_folder, "blocked");
        Directory.CreateDirectory(blocked);

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));

        Assert.Empty(Directory.GetFiles(_folder));
    }
}
