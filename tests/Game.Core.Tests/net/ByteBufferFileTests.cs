/*
 * Checks ByteBuffer.SaveFile and LoadFile against real files: what lands on disk, what comes back
 * and what remains after a failure. The tests work inside _dir, which is created with the instance
 * and deleted by Dispose. xUnit builds a new instance per test, so the directory listings see only
 * that test's entries.
 */
using ZD.Net;
using static ZD.Tests.Net.Bytes;

namespace ZD.Tests.Net;

public sealed class ByteBufferFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bytebuffer-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void SaveFile_writes_the_window_and_replaces_the_old_content()
    {
        var path = Path.Combine(_dir, "data.bin");
        // Longer than the new content, so leftover bytes would show if the file were overwritten
        // without being shortened to three bytes.
        File.WriteAllBytes(path, new byte[100]);

        var buf = new ByteBuffer(Hex("EE 01 02 03 EE"), 1, 3);
        // A cursor in the middle must not shorten the save; the window alone decides what is
        // written.
        buf.position = 2;
        ByteBuffer.SaveFile(path, buf);

        Assert.Equal("010203", Hex(File.ReadAllBytes(path)));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));

        var loaded = ByteBuffer.LoadFile(path);
        Assert.True(loaded.isRef());
        Assert.Equal(0, loaded.position);
        Assert.Equal("010203", Hex(loaded));
    }

    [Fact]
    public void LoadFile_of_a_missing_path_names_the_path()
    {
        var path = Path.Combine(_dir, "missing.bin");
        var error = Assert.Throws<FileNotFoundException>(() => ByteBuffer.LoadFile(path));
        Assert.Equal($"No file path '{path}'", error.Message);
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_leaves_no_temporary()
    {
        var dir = Path.Combine(_dir, "target");
        Directory.CreateDirectory(dir);
        var buf = new ByteBuffer([1], 0, 1);
        // The target is a directory, so the final rename fails after the temporary was written.
        Assert.ThrowsAny<IOException>(() => ByteBuffer.SaveFile(dir, buf));
        Assert.True(Directory.Exists(dir));
        Assert.Equal(new[] { dir }, Directory.GetFileSystemEntries(_dir));
    }
}
