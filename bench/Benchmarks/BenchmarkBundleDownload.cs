using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using DevKit;
using Engine;

namespace Benchmarks;

/// <summary>
/// Downloading 50 MB of bundles (ten of 5 MB) from the dev CDN into a verified cache, against HttpClient reading the
/// same files raw from the same server in the same run.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkBundleDownload
{
    private const int Count = 10;
    private const int Size = 5 << 20;
    private readonly List<BundleInfo> _bundles = [];
    private readonly HttpClient _http = new();
    private string _root = "";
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
            _bundles.Add(new BundleInfo(name, Size, Convert.ToHexStringLower(SHA256.HashData(bytes))));
        }
        _cdn = DevCdn.StartAsync(_root, 0).GetAwaiter().GetResult();
        _fetcher = new ContentFetcher(_http, maxConcurrentDownloads: 4);
        _cache = new BundleCache(Path.Combine(_root, "cache"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cdn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<long> HttpClientRaw()
    {
        var bytes = await Task.WhenAll(_bundles.Select(b => _http.GetByteArrayAsync(_cdn.Url + "/" + b.BundleName)));
        return bytes.Sum(b => (long)b.Length);
    }

    [Benchmark]
    public async Task<int> VerifiedIntoCache()
    {
        _cache.Clear();
        var paths = await Task.WhenAll(_bundles.Select(b => _fetcher.DownloadBundleAsync(b, new ContentWebRequest(_cdn.Url + "/" + b.BundleName), _cache)));
        return paths.Length;
    }
}
