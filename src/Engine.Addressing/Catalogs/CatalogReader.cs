/*
 * Turns catalog bytes into a `ContentCatalog` by walking the JSON tokens once, or returns null.
 * `TryRead` wraps `Read`, which handles the top-level members and hands each array element to
 * `ReadBundle` or `ReadAsset` through `ReadArray`. Both fill one `State`, passed by reference,
 * which gathers the locations in file order and the key index. Bundles must be read first, because
 * assets resolve their dependencies against `State.Bundles`. A false from any helper abandons the
 * whole read, so partly filled state never reaches a catalog.
 */
using System.Buffers;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a well-formed catalog straight into its locations and index in one pass, without the stored-form objects
/// (a large catalog's parse is otherwise mostly collecting them). It gives up (null) on anything it does not expect:
/// a format error, a null, a member given twice, the assets before the bundles. The caller then reads the bytes
/// through the stored form, which accepts or refuses them and gives the reason.
/// </summary>
internal static class CatalogReader
{
    /// <summary>
    /// One bit per top-level member, combined in `seen`: after "bundles" and "format" it holds 1 |
    /// 4 = 5. `ReadBundle` and `ReadAsset` number their own members separately.
    /// </summary>
    private const int BundlesSeen = 1, AssetsSeen = 2, FormatSeen = 4, NameSeen = 8, VersionSeen = 16;
    private const int StackChars = 256;
    // A location of either kind takes well over this many bytes in any catalog a build writes.
    private const int BytesPerLocation = 128;

    /// <summary>
    /// Both letter cases are accepted; `ReadBundle` stores the hash in lower case.
    /// </summary>
    private static readonly SearchValues<char> _hexDigits = SearchValues.Create("0123456789abcdefABCDEF");
    /// <summary>
    /// Comments, trailing commas and depth match the options on `CatalogJson`; keep the two in
    /// step, so that both ways of reading accept the same syntax.
    /// </summary>
    private static readonly JsonReaderOptions _options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };

    public static ContentCatalog? TryRead(ReadOnlySpan<byte> bytes, ImporterRegistry importers, string? remoteId, string hash)
    {
        // Malformed JSON throws `JsonException`, and text that cannot be decoded throws
        // `InvalidOperationException`; both become null. Other exceptions pass through to the
        // caller.
        try
        {
            return Read(bytes, importers, remoteId, hash);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static ContentCatalog? Read(ReadOnlySpan<byte> bytes, ImporterRegistry importers, string? remoteId, string hash)
    {
        var reader = new Utf8JsonReader(bytes, _options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return null;
        // The estimate only sets starting capacity: 128,000 bytes give room for 1,000 locations.
        // The floor of 4 keeps it above zero, which the doubling in `State.Add` relies on.
        var state = new State(importers, Math.Max(4, bytes.Length / BytesPerLocation));
        string? name = null, buildVersion = null;
        var seen = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int member;
            if (reader.ValueTextEquals("format"u8))
            {
                member = FormatSeen;
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var format) || format != CatalogDocument.CurrentFormat)
                    return null;
            }
            else if (reader.ValueTextEquals("name"u8))
            {
                member = NameSeen;
                if (!ReadString(ref reader, out name) || name.Length == 0)
                    return null;
            }
            else if (reader.ValueTextEquals("buildVersion"u8))
            {
                member = VersionSeen;
                if (!ReadString(ref reader, out buildVersion))
                    return null;
            }
            else if (reader.ValueTextEquals("bundles"u8))
            {
                member = BundlesSeen;
                // Only the order is checked before reading; a second "bundles" array is read and
                // then refused by the `seen` test below.
                if ((seen & AssetsSeen) != 0 || !ReadArray(ref reader, ref state, ReadBundle))
                    return null;
            }
            else if (reader.ValueTextEquals("assets"u8))
            {
                member = AssetsSeen;
                if (!ReadArray(ref reader, ref state, ReadAsset))
                    return null;
            }
            else
            {
                // On a property name, `Skip` passes over the whole value, nested objects included,
                // so unknown members are tolerated.
                reader.Skip();
                continue;
            }
            if ((seen & member) != 0)
                return null;
            seen |= member;
        }
        // The loop stops at the first token that is not a property name, so this confirms the
        // object closed and nothing follows it. Only the name is required: a missing format counts
        // as the current one, as in `CatalogDocument`, and missing arrays leave the catalog
        // without those locations.
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read() || name is null)
            return null;
        return new ContentCatalog(name, remoteId, hash, buildVersion, state.Locations(), state.Index.Build());
    }

    /// <summary>
    /// A custom delegate is needed because both arguments are passed by `ref`: the entry readers
    /// advance the caller's reader and change its state.
    /// </summary>
    private delegate bool EntryReader(ref Utf8JsonReader reader, ref State state);

    private static bool ReadArray(ref Utf8JsonReader reader, ref State state, EntryReader entry)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            return false;
        // Any element that is not an object, such as a null or a number, ends the loop and fails
        // the `EndArray` test below.
        while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
        {
            if (!entry(ref reader, ref state))
                return false;
        }
        return reader.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>
    /// Starts with the reader on the entry's opening brace and, on success, leaves it on the
    /// closing one, as `ReadArray` expects.
    /// </summary>
    private static bool ReadBundle(ref Utf8JsonReader reader, ref State state)
    {
        string? primaryKey = null, internalId = null, sha = null;
        long size = -1;
        var seen = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int member;
            bool ok;
            if (reader.ValueTextEquals("primaryKey"u8))
                (member, ok) = (1, ReadString(ref reader, out primaryKey));
            else if (reader.ValueTextEquals("internalId"u8))
                (member, ok) = (2, ReadString(ref reader, out internalId));
            else if (reader.ValueTextEquals("size"u8))
                (member, ok) = (4, reader.Read() && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out size));
            else if (reader.ValueTextEquals("sha256"u8))
                (member, ok) = (8, ReadString(ref reader, out sha));
            else
            {
                reader.Skip();
                continue;
            }
            if (!ok || (seen & member) != 0)
                return false;
            seen |= member;
        }
        // A missing size is still -1 and is refused here, while 0 passes.
        if (string.IsNullOrEmpty(primaryKey) || string.IsNullOrEmpty(internalId) || size < 0
            || sha is not { Length: 64 } || sha.AsSpan().ContainsAnyExcept(_hexDigits))
            return false;
        // Takes the part after the last slash of either kind: "a/b.bundle" has it at 1, so the
        // slice starts at 2 and gives "b.bundle". Without a slash the index is -1 and the slice
        // starts at 0, keeping the whole key.
        var fileName = primaryKey[(primaryKey.LastIndexOfAny(['/', '\\']) + 1)..];
        var location = new AssetLocation(primaryKey, internalId, "bundle", typeof(BundleInfo), null, new BundleInfo(fileName, size, sha.ToLowerInvariant()));
        // A repeated primary key ends the read, so a dependency name can mean only one bundle.
        if (!state.Bundles.TryAdd(primaryKey, location))
            return false;
        state.Add(location);
        state.Index.Add(primaryKey, location);
        return true;
    }

    private static bool ReadAsset(ref Utf8JsonReader reader, ref State state)
    {
        string? address = null, internalId = null, provider = null;
        IAssetImporter? importer = null;
        // The two lists are reused for every asset, so what the previous one left must go first.
        state.Labels.Clear();
        state.Dependencies.Clear();
        var seen = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int member;
            bool ok;
            if (reader.ValueTextEquals("address"u8))
                (member, ok) = (1, ReadString(ref reader, out address));
            else if (reader.ValueTextEquals("internalId"u8))
            {
                // Sharing works only when "address" comes before "internalId"; in the other order
                // a separate string is made.
                member = 2;
                ok = reader.Read() && reader.TokenType == JsonTokenType.String;
                // The path inside the bundle is most often the address itself: share the string.
                if (ok)
                    internalId = address is not null && reader.ValueTextEquals(address) ? address : reader.GetString();
            }
            else if (reader.ValueTextEquals("provider"u8))
                (member, ok) = (4, ReadProvider(ref reader, ref state, out provider, out importer));
            else if (reader.ValueTextEquals("labels"u8))
                (member, ok) = (8, ReadLabels(ref reader, ref state));
            else if (reader.ValueTextEquals("dependencies"u8))
                (member, ok) = (16, ReadDependencies(ref reader, ref state));
            else
            {
                reader.Skip();
                continue;
            }
            if (!ok || (seen & member) != 0)
                return false;
            seen |= member;
        }
        // An asset needs at least one bundle, and an address may repeat only with a different
        // provider.
        if (string.IsNullOrEmpty(address) || provider is null || importer is null || state.Dependencies.Count == 0
            || state.Index.HasAsset(address, provider))
            return false;
        // A bundle alone is the dependency list of every asset that needs only it, shared by all of them.
        var dependencies = state.Dependencies.Count == 1 ? state.Dependencies[0].Alone : state.Dependencies.ToArray();
        // A missing or empty internal id falls back to the address.
        var location = new AssetLocation(address, string.IsNullOrEmpty(internalId) ? address : internalId, provider, importer.AssetType, dependencies);
        state.Add(location);
        state.Index.Add(address, location);
        foreach (var label in state.Labels)
            state.Index.Add(label, location);
        return true;
    }

    private static bool ReadProvider(ref Utf8JsonReader reader, ref State state, out string? provider, out IAssetImporter? importer)
    {
        provider = null;
        importer = null;
        if (!reader.Read() || reader.TokenType != JsonTokenType.String)
            return false;
        // Catalogs name a handful of providers thousands of times: keep the last one and its importer.
        if (state.LastProvider is null || !reader.ValueTextEquals(state.LastProvider))
        {
            // The remembered pair changes only after the importer is found, so name and importer
            // always belong together.
            var name = reader.GetString()!;
            if (!state.Importers.TryGet(name, out var found))
                return false;
            (state.LastProvider, state.LastImporter) = (name, found);
        }
        (provider, importer) = (state.LastProvider, state.LastImporter);
        return true;
    }

    private static bool ReadLabels(ref Utf8JsonReader reader, ref State state)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            return false;
        while (reader.Read() && reader.TokenType == JsonTokenType.String)
        {
            // Labels repeat across assets: a label the index already holds is not made again.
            var label = state.KnownKey(ref reader) ?? reader.GetString()!;
            if (label.Length == 0)
                return false;
            state.Labels.Add(label);
        }
        return reader.TokenType == JsonTokenType.EndArray;
    }

    private static bool ReadDependencies(ref Utf8JsonReader reader, ref State state)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            return false;
        while (reader.Read() && reader.TokenType == JsonTokenType.String)
        {
            // A name that no earlier bundle entry declared fails the asset, and with it the whole
            // read.
            if (!state.TryBundle(ref reader, out var bundle))
                return false;
            state.Dependencies.Add(bundle);
        }
        return reader.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>
    /// A JSON null or a non-string gives false; an empty string succeeds, so callers that need text
    /// check the length themselves.
    /// </summary>
    private static bool ReadString(ref Utf8JsonReader reader, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        value = reader.Read() && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        return value is not null;
    }

    /// <summary>
    /// A mutable struct: pass it by `ref`, since a copy would keep its own `_count` and
    /// `_locations` and lose additions.
    /// </summary>
    private struct State(ImporterRegistry importers, int capacity)
    {
        private AssetLocation[] _locations = new AssetLocation[capacity];
        private int _count;

        public readonly ImporterRegistry Importers = importers;
        public readonly ContentCatalog.IndexBuilder Index = new(capacity);
        public readonly Dictionary<string, AssetLocation> Bundles = new(StringComparer.Ordinal);
        public readonly List<string> Labels = [];
        public readonly List<AssetLocation> Dependencies = [];
        public string? LastProvider;
        public IAssetImporter? LastImporter;

        public void Add(AssetLocation location)
        {
            if (_count == _locations.Length)
                Array.Resize(ref _locations, _count * 2);
            _locations[_count++] = location;
        }

        /// <summary>
        /// An exactly full array is handed over as it is; otherwise the range makes a trimmed copy,
        /// without the unused null slots.
        /// </summary>
        public readonly AssetLocation[] Locations() => _count == _locations.Length ? _locations : _locations[.._count];

        /// <summary>The bundle a string token names, looked up without making the string.</summary>
        public readonly bool TryBundle(ref Utf8JsonReader reader, out AssetLocation bundle)
        {
            Span<char> chars = stackalloc char[StackChars];
            // A token too long for the buffer takes the slower path through a real string, with
            // the same result.
            if (!TryChars(ref reader, chars, out var length))
                return Bundles.TryGetValue(reader.GetString()!, out bundle!);
            return Bundles.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..length], out bundle!);
        }

        /// <summary>The index's own copy of the key a string token holds, or null when it holds none yet.</summary>
        public readonly string? KnownKey(ref Utf8JsonReader reader)
        {
            Span<char> chars = stackalloc char[StackChars];
            // Null also comes back for a token too long for the buffer; `ReadLabels` then makes
            // the string itself.
            return TryChars(ref reader, chars, out var length) ? Index.KnownKey(chars[..length]) : null;
        }

        private static bool TryChars(ref Utf8JsonReader reader, scoped Span<char> chars, out int length)
        {
            length = 0;
            // Comparing bytes with chars is enough, since decoding never yields more chars than
            // bytes: a three-byte character becomes one char, a four-byte one two, and escapes
            // shrink.
            if (reader.HasValueSequence || reader.ValueSpan.Length > chars.Length)
                return false;
            length = reader.CopyString(chars);
            return true;
        }
    }
}
