using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using DevKit;
using Engine;

namespace Benchmarks;

/// <summary>
/// Downloading 50 MB of bundles (ten of 5 MB, four at a time) from the dev CDN into a verified cache, against a
/// plain HttpClient → SHA-256 → file pipeline with the same durability (a temporary file flushed to disk, then
/// renamed into place, four at a time) from the same server in the same run. The cache is emptied before each
/// iteration, outside the measured part. The limits the pipeline stands against are measured in the same run:
/// hashing the 50 MB in memory, and writing them to disk with the same flushes, both four bundles at a time as
/// the downloads run.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkBundleDownload
{
    private const int Count = 10;
    private const int Size = 5 << 20;
    private const int Parallel = 4;
    private const int BufferSize = 1 << 16;
    private readonly List<BundleInfo> _bundles = [];
    private readonly List<byte[]> _contents = [];
    private readonly HttpClient _http = new();
    private string _root = "";
    private string _plainFolder = "";
    private DevCdn _cdn = null!;
    private ContentFetcher _fetcher = null!;
    private BundleCache _cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-download-").FullName;
        var random = new Random(7);
        for (var i = 0; i < Count; i++)
        {
            var bytes = new byte[Size];
            random.NextBytes(bytes);
            var name = $"bundle{i}.bundle";
            File.WriteAllBytes(Path.Combine(_root, name), bytes);
            _contents.Add(bytes);
            _bundles.Add(new BundleInfo(name, Size, Convert.ToHexStringLower(SHA256.HashData(bytes))));
        }
        _plainFolder = Directory.CreateDirectory(Path.Combine(_root, "plain")).FullName;
        _cdn = DevCdn.StartAsync(_root, 0).GetAwaiter().GetResult();
        _fetcher = new ContentFetcher(_http, maxConcurrentDownloads: Parallel);
        _cache = new BundleCache(Path.Combine(_root, "cache"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cdn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void EmptyTheCaches()
    {
        _cache.Clear();
        foreach (var file in Directory.EnumerateFiles(_plainFolder))
            File.Delete(file);
    }

    [Benchmark(Baseline = true)]
    public async Task<int> PlainHttpHashFile()
    {
        using var gate = new SemaphoreSlim(Parallel);
        var hashes = await Task.WhenAll(_bundles.Select(async b =>
        {
            await gate.WaitAsync();
            try
            {
                return await PlainDownloadAsync(b);
            }
            finally
            {
                gate.Release();
            }
        }));
        return hashes.Count(h => h);
    }

    [Benchmark]
    public async Task<int> VerifiedIntoCache()
    {
        var paths = await Task.WhenAll(_bundles.Select(b => _fetcher.DownloadBundleAsync(b, new ContentWebRequest(_cdn.Url + "/" + b.BundleName), _cache)));
        return paths.Length;
    }

    /// <summary>The hashing limit: SHA-256 of the same 50 MB from memory, four bundles at a time, each on one core as a download hashes it.</summary>
    [Benchmark]
    public int Sha256Only()
    {
        var sum = 0;
        System.Threading.Tasks.Parallel.For(0, Count, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, i => Interlocked.Add(ref sum, SHA256.HashData(_contents[i])[0]));
        return sum;
    }

    /// <summary>The disk limit: the same 50 MB written four files at a time, each flushed to disk and renamed.</summary>
    [Benchmark]
    public async Task<int> DiskWriteOnly()
    {
        await System.Threading.Tasks.Parallel.ForEachAsync(Enumerable.Range(0, Count), new ParallelOptions { MaxDegreeOfParallelism = Parallel }, async (i, token) =>
        {
            var temp = Path.Combine(_plainFolder, $"{i}.tmp");
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, FileOptions.Asynchronous))
            {
                for (var offset = 0; offset < Size; offset += BufferSize)
                    await file.WriteAsync(_contents[i].AsMemory(offset, Math.Min(BufferSize, Size - offset)), token);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, Path.Combine(_plainFolder, $"{i}.bundle"), overwrite: true);
        });
        return Count;
    }

    private async Task<bool> PlainDownloadAsync(BundleInfo bundle)
    {
        var temp = Path.Combine(_plainFolder, bundle.BundleName + ".tmp");
        using var response = await _http.GetAsync(_cdn.Url + "/" + bundle.BundleName, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        await using (var body = await response.Content.ReadAsStreamAsync())
        await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, FileOptions.Asynchronous))
        {
            var buffer = new byte[BufferSize];
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
            {
                hash.AppendData(buffer, 0, read);
                await file.WriteAsync(buffer.AsMemory(0, read));
            }
            file.Flush(flushToDisk: true);
        }
        var ok = Convert.ToHexStringLower(hash.GetHashAndReset()) == bundle.Sha256;
        File.Move(temp, Path.Combine(_plainFolder, bundle.BundleName), overwrite: true);
        return ok;
    }
}
