using System.Security.Cryptography;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A loaded catalog: its locations and the index from every key (address, label, bundle name) to them.
/// Immutable once built, so lookups from any thread are safe; an update swaps in a new one.
/// </summary>
public sealed class ContentCatalog
{
    private static readonly IReadOnlyList<AssetLocation> _none = [];
    private readonly Dictionary<string, List<AssetLocation>> _index;

    private ContentCatalog(string name, string? remoteId, string hash, string? buildVersion, IReadOnlyList<AssetLocation> locations, Dictionary<string, List<AssetLocation>> index)
    {
        Name = name;
        RemoteId = remoteId;
        Hash = hash;
        BuildVersion = buildVersion;
        Locations = locations;
        _index = index;
    }

    /// <summary>The catalog's name, e.g. "catalog_main"; update checks report catalogs by it.</summary>
    public string Name { get; }

    /// <summary>Where it is checked for updates (its internal id before the transform), or null for a catalog without a remote.</summary>
    public string? RemoteId { get; }

    /// <summary>The hash its remote ".hash" file is compared with: the SHA-256 of its bytes, lower-case hex.</summary>
    public string Hash { get; }

    public string? BuildVersion { get; }

    /// <summary>Every location: the bundles first, then the assets, in file order.</summary>
    public IReadOnlyList<AssetLocation> Locations { get; }

    /// <summary>Every key the catalog answers to.</summary>
    public IEnumerable<string> Keys => _index.Keys;

    public IReadOnlyList<AssetLocation> Locate(string key) => _index.TryGetValue(key, out var list) ? list : _none;

    /// <summary>The hash text of a catalog's bytes, as its ".hash" file holds it.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Reads and checks a catalog; anything malformed is a <see cref="CatalogFormatException"/> naming <paramref name="source"/>.</summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> bytes, ImporterRegistry importers, string source, string? remoteId = null)
    {
        CatalogDocument? doc;
        try
        {
            doc = JsonSerializer.Deserialize(bytes, CatalogJson.Default.CatalogDocument);
        }
        catch (JsonException ex)
        {
            throw new CatalogFormatException($"Catalog {source} is not valid JSON: {ex.Message}", ex);
        }
        if (doc is null)
            throw new CatalogFormatException($"Catalog {source} is empty");
        return Build(doc, importers, source, remoteId, HashOf(bytes));
    }

    private static ContentCatalog Build(CatalogDocument doc, ImporterRegistry importers, string source, string? remoteId, string hash)
    {
        CatalogFormatException Bad(string message) => new($"Catalog {source}: {message}");
        if (doc.Format != CatalogDocument.CurrentFormat)
            throw Bad($"format {doc.Format} is not supported (expected {CatalogDocument.CurrentFormat})");
        if (string.IsNullOrEmpty(doc.Name))
            throw Bad("it has no name");

        var bundleEntries = doc.Bundles ?? [];
        var assetEntries = doc.Assets ?? [];
        var locations = new List<AssetLocation>(bundleEntries.Count + assetEntries.Count);
        var bundles = new Dictionary<string, AssetLocation>(bundleEntries.Count, StringComparer.Ordinal);
        var index = new Dictionary<string, List<AssetLocation>>(assetEntries.Count * 2 + bundleEntries.Count, StringComparer.Ordinal);

        for (var i = 0; i < bundleEntries.Count; i++)
        {
            var b = bundleEntries[i] ?? throw Bad($"bundle #{i} is null");
            if (string.IsNullOrEmpty(b.PrimaryKey))
                throw Bad($"bundle #{i} has no primaryKey");
            if (string.IsNullOrEmpty(b.InternalId))
                throw Bad($"bundle {b.PrimaryKey} has no internalId");
            if (b.Size < 0)
                throw Bad($"bundle {b.PrimaryKey} has no valid size");
            if (b.Sha256 is not { Length: 64 } sha || !sha.All(char.IsAsciiHexDigit))
                throw Bad($"bundle {b.PrimaryKey} has no valid sha256 (64 hex digits)");
            var name = b.PrimaryKey[(b.PrimaryKey.LastIndexOfAny(['/', '\\']) + 1)..];
            var location = new AssetLocation(b.PrimaryKey, b.InternalId, "bundle", typeof(BundleInfo), null, new BundleInfo(name, b.Size, sha.ToLowerInvariant()));
            if (!bundles.TryAdd(b.PrimaryKey, location))
                throw Bad($"bundle {b.PrimaryKey} appears twice");
            locations.Add(location);
            AddKey(index, b.PrimaryKey, location);
        }

        var addresses = new HashSet<(string, string)>();
        for (var i = 0; i < assetEntries.Count; i++)
        {
            var a = assetEntries[i] ?? throw Bad($"asset #{i} is null");
            if (string.IsNullOrEmpty(a.Address))
                throw Bad($"asset #{i} has no address");
            if (string.IsNullOrEmpty(a.Provider))
                throw Bad($"asset {a.Address} has no provider");
            if (!importers.TryGet(a.Provider, out var importer))
                throw Bad($"asset {a.Address} names unknown provider '{a.Provider}'");
            if (a.Dependencies is not { Count: > 0 } deps)
                throw Bad($"asset {a.Address} names no bundle");
            var resolved = new AssetLocation[deps.Count];
            for (var d = 0; d < deps.Count; d++)
            {
                if (deps[d] is null || !bundles.TryGetValue(deps[d], out var dep))
                    throw Bad($"asset {a.Address} depends on unknown bundle '{deps[d]}'");
                resolved[d] = dep;
            }
            if (!addresses.Add((a.Address, a.Provider)))
                throw Bad($"asset {a.Address} ({a.Provider}) appears twice");
            var location = new AssetLocation(a.Address, string.IsNullOrEmpty(a.InternalId) ? a.Address : a.InternalId, a.Provider, importer.AssetType, resolved);
            locations.Add(location);
            AddKey(index, a.Address, location);
            foreach (var label in a.Labels ?? [])
            {
                if (string.IsNullOrEmpty(label))
                    throw Bad($"asset {a.Address} has an empty label");
                AddKey(index, label, location);
            }
        }
        return new ContentCatalog(doc.Name, remoteId, hash, doc.BuildVersion, locations, index);
    }

    private static void AddKey(Dictionary<string, List<AssetLocation>> index, string key, AssetLocation location)
    {
        if (!index.TryGetValue(key, out var list))
            index[key] = list = new List<AssetLocation>(1);
        if (!list.Contains(location))
            list.Add(location);
    }
}
