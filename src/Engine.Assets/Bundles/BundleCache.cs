using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Downloaded bundles on disk, stored under their SHA-256 so a changed bundle never overwrites a good one.
/// Only verified bytes are ever renamed into place, and a copy is checked against its hash again before its first
/// reuse in a run: the disk is trusted no more than the network.
/// </summary>
public sealed class BundleCache
{
    // Hashes whose copies were verified (or written) in this run; later reuses skip the hashing.
    private readonly ConcurrentDictionary<string, bool> _verified = new(StringComparer.Ordinal);

    public BundleCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    public string PathOf(BundleInfo bundle) => Path.Combine(Folder, NormalizeHash(bundle.Sha256) + ".bundle");

    /// <summary>Whether a complete copy of the bundle seems cached (present with the expected size); <see cref="TryReuse"/> checks it.</summary>
    public bool Contains(BundleInfo bundle)
    {
        var info = new FileInfo(PathOf(bundle));
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>Whether a copy of the bundle was verified (or written) in this run and is still in place.</summary>
    internal bool IsVerified(BundleInfo bundle) => _verified.ContainsKey(NormalizeHash(bundle.Sha256)) && Contains(bundle);

    /// <summary>
    /// Whether the cached copy may be used: verified earlier in this run, or now found to match the catalog's size and
    /// SHA-256. A copy that fails is deleted so that a fresh download replaces it. Reads the whole file the first time.
    /// </summary>
    public bool TryReuse(BundleInfo bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var hash = NormalizeHash(bundle.Sha256);
        if (IsVerified(bundle))
            return true;
        if (!Contains(bundle))
            return false;
        var path = PathOf(bundle);
        try
        {
            Verify(path, bundle, path);
            _verified[hash] = true;
            return true;
        }
        catch (Exception ex) when (ex is BundleVerificationException or IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(path);
            return false;
        }
    }

    /// <summary>A fresh temporary file in the cache folder, for a download in progress.</summary>
    internal string NewTempPath(BundleInfo bundle)
    {
        Directory.CreateDirectory(Folder);
        return Path.Combine(Folder, $".{NormalizeHash(bundle.Sha256)}.{Guid.NewGuid():N}.part");
    }

    /// <summary>Moves a verified temporary file into place.</summary>
    internal string Commit(BundleInfo bundle, string tempPath)
    {
        var path = PathOf(bundle);
        File.Move(tempPath, path, overwrite: true);
        _verified[NormalizeHash(bundle.Sha256)] = true;
        return path;
    }

    /// <summary>Removes every cached bundle and leftover temporary file.</summary>
    public void Clear()
    {
        _verified.Clear();
        if (!Directory.Exists(Folder))
            return;
        foreach (var file in Directory.EnumerateFiles(Folder))
            AtomicFile.TryDelete(file);
    }

    /// <summary>Checks a file's size and SHA-256 against the catalog's; throws a <see cref="BundleVerificationException"/> on a mismatch.</summary>
    public static void Verify(string path, BundleInfo bundle, string source)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length != bundle.Size)
            throw new BundleVerificationException($"Bundle {bundle.BundleName} from {source} has {stream.Length} bytes, the catalog says {bundle.Size}");
        var actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        if (!string.Equals(actual, NormalizeHash(bundle.Sha256), StringComparison.Ordinal))
            throw new BundleVerificationException($"Bundle {bundle.BundleName} from {source} has SHA-256 {actual}, the catalog says {NormalizeHash(bundle.Sha256)}");
    }

    internal static string NormalizeHash(string sha256) => sha256.ToLowerInvariant();
}
