/*
 * Builds a catalog document in memory from a count alone, so equal counts give equal contents and
 * a caller can recompute an asset's address from its index.
 */
using Engine;

namespace Benchmarks;

/// <summary>A generated catalog: <c>count</c> text assets over 100 bundles, every tenth labelled.</summary>
internal static class CatalogFixture
{
    public static string AddressOf(int i) => $"Data/item_{i:D5}.bytes";

    public static CatalogDocument Build(int count)
    {
        var bundles = Enumerable.Range(0, 100).Select(b => new CatalogBundleEntry
        {
            PrimaryKey = $"main_data{b:D3}.bundle",
            InternalId = $"cdn/WebGL/1.0.0/main_data{b:D3}.bundle",
            Size = 1000 + b,
            Sha256 = new string((char)('a' + b % 6), 64),
        }).ToList();
        // Assets go round the bundles: asset 123 depends on main_data023.bundle and, not being a
        // multiple of ten, has null labels.
        var assets = Enumerable.Range(0, count).Select(i => new CatalogAssetEntry
        {
            Address = AddressOf(i),
            Labels = i % 10 == 0 ? ["tenth"] : null,
            InternalId = AddressOf(i),
            Provider = "text",
            Dependencies = [bundles[i % 100].PrimaryKey!],
        }).ToList();
        return new CatalogDocument { Name = "catalog_bench", BuildVersion = "1.0.0", Bundles = bundles, Assets = assets };
    }
}
