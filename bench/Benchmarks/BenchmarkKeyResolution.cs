/*
 * Times address lookups in a loaded catalog against a dictionary built from that catalog's own
 * locations. Both benchmarks walk the same key array and return how many they found, which lets
 * Setup check each against the key count before timing starts.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>Resolving 10,000 addresses through the address system, against looking them up in a plain dictionary.</summary>
[MemoryDiagnoser]
public class BenchmarkKeyResolution
{
    private const int Keys = 10_000;
    private readonly Dictionary<string, AssetLocation> _plain = new(StringComparer.Ordinal);
    private AddressSystem _system = null!;
    private string[] _keys = [];

    [GlobalSetup]
    public void Setup()
    {
        var folder = Directory.CreateTempSubdirectory("bench-keys-").FullName;
        _system = new AddressSystem(new AddressSystemSettings { PersistentDataPath = folder, LocalRuntimePath = folder });
        var path = Path.Combine(folder, "catalog_bench.json");
        File.WriteAllBytes(path, CatalogFixture.Build(Keys).ToJsonBytes());
        var handle = _system.LoadCatalog(path);
        // Blocks until the catalog is loaded, since Catalogs[0] is read below, and rethrows a
        // failed load here.
        handle.Task.GetAwaiter().GetResult();
        _keys = [.. Enumerable.Range(0, Keys).Select(CatalogFixture.AddressOf)];
        // Bundle locations are left out, so the dictionary holds assets only.
        foreach (var location in _system.Catalogs[0].Locations.Where(l => !l.IsBundle))
            _plain[location.PrimaryKey] = location;
        if (Locate() != Keys || PlainDictionary() != Keys)
            throw new InvalidOperationException("not every key resolves to its one location");
    }

    [GlobalCleanup]
    public void Cleanup() => _system.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainDictionary()
    {
        var found = 0;
        foreach (var key in _keys)
            found += _plain.TryGetValue(key, out _) ? 1 : 0;
        return found;
    }

    [Benchmark]
    public int Locate()
    {
        var found = 0;
        // Adds the number of matches, so one key with two locations would give 10,001 and fail the
        // check in Setup.
        foreach (var key in _keys)
            found += _system.Locate(key, typeof(TextAsset)).Count;
        return found;
    }
}
