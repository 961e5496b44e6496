using System.IO.Compression;

namespace Engine;

/// <summary>An open bundle archive. Entries are read one at a time (the archive is not thread-safe).</summary>
internal sealed class LoadedBundle : IDisposable
{
    private readonly Lock _gate = new();
    private readonly ZipArchive _archive;

    private LoadedBundle(AssetLocation location, string path, ZipArchive archive)
    {
        Location = location;
        Path = path;
        _archive = archive;
    }

    public AssetLocation Location { get; }

    public string Path { get; }

    /// <summary>References held by loaded assets; guarded by the owner's lock.</summary>
    public int RefCount { get; set; }

    public static LoadedBundle Open(AssetLocation location, string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return new LoadedBundle(location, path, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (InvalidDataException ex)
        {
            stream.Dispose();
            throw new InvalidDataException($"Bundle {location.PrimaryKey} at {path} is not a valid archive: {ex.Message}", ex);
        }
    }

    public bool Contains(string entryName)
    {
        lock (_gate)
            return _archive.GetEntry(entryName) is not null;
    }

    /// <summary>The bytes of one entry. Sizes come from the archive, so they are checked before anything is allocated.</summary>
    public byte[] Read(string entryName, long maxBytes = 1L << 30)
    {
        lock (_gate)
        {
            var entry = _archive.GetEntry(entryName) ?? throw new FileNotFoundException($"Bundle {Location.PrimaryKey} has no entry {entryName}");
            if (entry.Length > maxBytes || entry.Length > Array.MaxLength)
                throw new InvalidDataException($"Entry {entryName} of bundle {Location.PrimaryKey} is too large ({entry.Length} bytes)");
            using var stream = entry.Open();
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            if (memory.Length != entry.Length)
                throw new InvalidDataException($"Entry {entryName} of bundle {Location.PrimaryKey} is damaged");
            return memory.ToArray();
        }
    }

    public void Dispose()
    {
        lock (_gate)
            _archive.Dispose();
    }
}
