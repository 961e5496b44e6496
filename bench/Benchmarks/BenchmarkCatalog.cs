using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Reading a catalog of 10,000 asset locations (checked, indexed by every key, hashed for update checks),
/// against a source-generated System.Text.Json deserialize of the same bytes into the same stored form.
/// </summary>
[MemoryDiagnoser]
public partial class BenchmarkCatalog
{
    private readonly ImporterRegistry _importers = ImporterRegistry.CreateDefault();
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup() => _bytes = CatalogFixture.Build(10_000).ToJsonBytes();

    [Benchmark(Baseline = true)]
    public int SourceGeneratedDeserialize() => JsonSerializer.Deserialize(_bytes, PeerJson.Default.CatalogDocument)!.Assets!.Count;

    [Benchmark]
    public int ParseCatalog() => ContentCatalog.Parse(_bytes, _importers, "bench").Locations.Count;

    [JsonSerializable(typeof(CatalogDocument))]
    private sealed partial class PeerJson : JsonSerializerContext;
}
