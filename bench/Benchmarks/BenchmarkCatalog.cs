using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>Reading a catalog of 10,000 asset locations, against parsing the same bytes into a plain JSON document.</summary>
[MemoryDiagnoser]
public class BenchmarkCatalog
{
    private readonly ImporterRegistry _importers = ImporterRegistry.CreateDefault();
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup() => _bytes = CatalogFixture.Build(10_000).ToJsonBytes();

    [Benchmark(Baseline = true)]
    public int JsonDocumentOnly()
    {
        using var doc = JsonDocument.Parse(_bytes);
        return doc.RootElement.GetProperty("assets").GetArrayLength();
    }

    [Benchmark]
    public int ParseCatalog() => ContentCatalog.Parse(_bytes, _importers, "bench").Locations.Count;
}
