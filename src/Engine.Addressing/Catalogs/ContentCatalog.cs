using System.Runtime.InteropServices;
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
    // A key's only location, or an array of its locations: most keys (addresses) have one.
    private readonly Dictionary<string, object> _index;

    internal ContentCatalog(string name, string? remoteId, string hash, string? buildVersion, IReadOnlyList<AssetLocation> locations, Dictionary<string, object> index)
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

    /// <summary>The locations of a key, in file order; the list is the catalog's own and must not be changed.</summary>
    public IReadOnlyList<AssetLocation> Locate(string key) => _index.TryGetValue(key, out var found) ? AsList(found) : _none;

    internal ReadOnlySpan<AssetLocation> LocateSpan(string key) => _index.TryGetValue(key, out var found) ? AsList(found) : [];

    /// <summary>The hash text of a catalog's bytes, as its ".hash" file holds it.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Reads and checks a catalog; anything malformed is a <see cref="CatalogFormatException"/> naming <paramref name="source"/>.</summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> bytes, ImporterRegistry importers, string source, string? remoteId = null)
    {
        var hash = HashOf(bytes);
        // A well-formed catalog is read straight into its locations; anything else is read again through the
        // stored form, whose checks give the reason.
        if (CatalogReader.TryRead(bytes, importers, remoteId, hash) is { } read)
            return read;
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
        return Build(doc, importers, source, remoteId, hash);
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
        var locations = new AssetLocation[bundleEntries.Count + assetEntries.Count];
        var bundles = new Dictionary<string, AssetLocation>(bundleEntries.Count, StringComparer.Ordinal);
        var index = new IndexBuilder(assetEntries.Count + bundleEntries.Count);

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
            locations[i] = location;
            index.Add(b.PrimaryKey, location);
        }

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
            AssetLocation[]? resolved = null;
            for (var d = 0; d < deps.Count; d++)
            {
                if (deps[d] is null || !bundles.TryGetValue(deps[d], out var dep))
                    throw Bad($"asset {a.Address} depends on unknown bundle '{deps[d]}'");
                // A bundle alone is the dependency list of every asset that needs only it, shared by all of them.
                if (deps.Count == 1)
                    resolved = dep.Alone;
                else
                    (resolved ??= new AssetLocation[deps.Count])[d] = dep;
            }
            if (index.HasAsset(a.Address, a.Provider))
                throw Bad($"asset {a.Address} ({a.Provider}) appears twice");
            var location = new AssetLocation(a.Address, string.IsNullOrEmpty(a.InternalId) ? a.Address : a.InternalId, a.Provider, importer.AssetType, resolved);
            locations[bundleEntries.Count + i] = location;
            index.Add(a.Address, location);
            if (a.Labels is { } labels)
            {
                foreach (var label in labels)
                {
                    if (string.IsNullOrEmpty(label))
                        throw Bad($"asset {a.Address} has an empty label");
                    index.Add(label, location);
                }
            }
        }
        return new ContentCatalog(doc.Name, remoteId, hash, doc.BuildVersion, locations, index.Build());
    }

    private static AssetLocation[] AsList(object found) => found as AssetLocation[] ?? ((AssetLocation)found).Alone;

    /// <summary>
    /// Builds the key index: a key with one location holds the location itself (its list of one is made when
    /// first looked up), a key that collects more (labels) grows through a list, turned into an array at the end.
    /// </summary>
    internal sealed class IndexBuilder(int capacity)
    {
        private readonly Dictionary<string, object> _index = new(capacity, StringComparer.Ordinal);
        private readonly Dictionary<string, List<AssetLocation>> _growing = new(StringComparer.Ordinal);

        public void Add(string key, AssetLocation location)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, key, out var exists);
            if (!exists)
            {
                slot = location;
                return;
            }
            // A location's keys are added together, so a repeat (a label twice, a label equal to the address) is the last one.
            if (slot is List<AssetLocation> list)
            {
                if (list[^1] != location)
                    list.Add(location);
            }
            else if (slot != location)
            {
                var grown = new List<AssetLocation> { (AssetLocation)slot!, location };
                slot = grown;
                _growing.Add(key, grown);
            }
        }

        public bool HasAsset(string address, string provider)
        {
            if (!_index.TryGetValue(address, out var found))
                return false;
            ReadOnlySpan<AssetLocation> locations = found is List<AssetLocation> list ? CollectionsMarshal.AsSpan(list) : [(AssetLocation)found];
            foreach (var l in locations)
            {
                if (!l.IsBundle && l.PrimaryKey == address && l.Provider == provider)
                    return true;
            }
            return false;
        }

        /// <summary>The index's own copy of a key, or null when it has none.</summary>
        public string? KnownKey(ReadOnlySpan<char> key) =>
            _index.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var actual, out _) ? actual : null;

        public Dictionary<string, object> Build()
        {
            foreach (var (key, list) in _growing)
                _index[key] = list.ToArray();
            return _index;
        }
    }
}
