/*
 * Turns the bytes of a UI package into a UiPackageDocument or throws. Read tells the two forms
 * apart; ReadArchive unpacks the entries into memory and passes the description on to
 * ReadDescription, with a lookup for the atlas bytes. ReadDescription reads atlases, then images,
 * then components with their children, and limits and shapes are checked along the way.
 * CheckReferences runs last, once all names are known, and uses Visit to find components that
 * contain themselves. Fault makes the exceptions, and its message prefix matters to ReadArchive.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads a UI package: either its description alone (JSON) or the built form, a zip archive holding
/// "package.json" and the atlases it names. Everything is checked before anything is built from it, and a
/// fault is reported as an <see cref="InvalidDataException"/> naming the package and the fault.
/// </summary>
public static class UiPackageReader
{
    public const string DescriptionEntry = "package.json";
    public const int MaxComponents = 10_000;
    public const int MaxChildren = 10_000;
    public const int MaxNodes = 200_000;
    public const int MaxImages = 100_000;
    public const int MaxAtlases = 256;
    public const int MaxDesignItems = 1_000;
    public const float MaxExtent = 100_000;
    /// <summary>
    /// 64 MiB, applied to each archive entry by itself and not to their sum.
    /// </summary>
    private const long MaxEntryBytes = 64L << 20;

    /// <summary>
    /// What a component may be; _types is the wider set allowed for a child, which adds the plain
    /// elements such as text and image.
    /// </summary>
    private static readonly HashSet<string> _kinds = ["component", "button", "progress", "list"];
    private static readonly HashSet<string> _types = ["component", "button", "progress", "list", "image", "text", "input", "rect", "loader"];
    /// <summary>
    /// Properties whose string value names an image of this package, on a component or a child.
    /// CheckReferences looks at these keys, so a new image property has to be added here to be
    /// checked.
    /// </summary>
    private static readonly string[] _imageKeys = ["image", "up", "down", "over", "disabled", "selected", "bar", "background"];
    private static readonly JsonDocumentOptions _json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    public static UiPackageDocument Read(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        name ??= "";
        // Zip archives start with "PK", which no JSON text can. A bare description carries no
        // atlas bytes, so its lookup answers null and each UiAtlasEntry has null Bytes.
        if (bytes.Length >= 4 && bytes[0] == 'P' && bytes[1] == 'K')
            return ReadArchive(name, bytes);
        return ReadDescription(name, bytes, static _ => null);
    }

    private static UiPackageDocument ReadArchive(string name, byte[] bytes)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            // One entry more than the atlas limit, for the description: 257.
            if (zip.Entries.Count > MaxAtlases + 1)
                throw Fault(name, $"the archive holds {zip.Entries.Count} entries, more than {MaxAtlases + 1}");
            foreach (var entry in zip.Entries)
            {
                // The stated length turns away an oversized entry before any of it is unpacked.
                // The loop below counts again, because that length is only what the archive
                // claims.
                if (entry.Length > MaxEntryBytes)
                    throw Fault(name, $"entry {entry.FullName} is {entry.Length} bytes, more than {MaxEntryBytes}");
                using var stream = entry.Open();
                using var copy = new MemoryStream();
                var buffer = new byte[81920];
                int read;
                while ((read = stream.Read(buffer)) > 0)
                {
                    copy.Write(buffer, 0, read);
                    // Tested after each block, so at most one buffer of 81920 bytes is held beyond
                    // the limit before the read stops.
                    if (copy.Length > MaxEntryBytes)
                        throw Fault(name, $"entry {entry.FullName} unpacks to more than {MaxEntryBytes} bytes");
                }
                // If two entries share a name, the later one replaces the earlier.
                entries[entry.FullName] = copy.ToArray();
            }
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("UI package", StringComparison.Ordinal))
        {
            throw Fault(name, $"not a readable archive: {ex.Message}", ex);
        }
        if (!entries.TryGetValue(DescriptionEntry, out var description))
            throw Fault(name, $"the archive has no {DescriptionEntry}");
        // An atlas that is listed but not in the archive gets null Bytes and is no fault. Entries
        // the description does not list are ignored.
        return ReadDescription(name, description, file => entries.GetValueOrDefault(file));
    }

    private static UiPackageDocument ReadDescription(string name, byte[] json, Func<string, byte[]?> embedded)
    {
        JsonNode? parsed;
        try
        {
            parsed = JsonAsset.ParseDecoded(json, _json);
        }
        catch (JsonException ex)
        {
            throw Fault(name, $"bad JSON: {ex.Message}", ex);
        }
        if (parsed is not JsonObject root)
            throw Fault(name, "the description is not a JSON object");
        if (root["name"] is JsonValue n && n.TryGetValue<string>(out var ownName) && ownName.Length > 0 && name.Length == 0)
            name = ownName;

        var atlases = new List<UiAtlasEntry>();
        // A missing key and a JSON null both read as null here, so either means no atlases; the
        // same goes for "images" and "children".
        if (root["atlases"] is { } atlasNode)
        {
            if (atlasNode is not JsonArray list)
                throw Fault(name, "\"atlases\" is not an array");
            if (list.Count > MaxAtlases)
                throw Fault(name, $"{list.Count} atlases, more than {MaxAtlases}");
            foreach (var item in list)
            {
                if (item is not JsonValue v || !v.TryGetValue<string>(out var file) || file.Length == 0)
                    throw Fault(name, "an atlas is not a file name");
                atlases.Add(new UiAtlasEntry(file, embedded(file)));
            }
        }

        var images = new Dictionary<string, UiImageEntry>(StringComparer.Ordinal);
        if (root["images"] is { } imageNode)
        {
            if (imageNode is not JsonObject map)
                throw Fault(name, "\"images\" is not an object");
            if (map.Count > MaxImages)
                throw Fault(name, $"{map.Count} images, more than {MaxImages}");
            // Atlases are read before images because an image's atlas index is checked against
            // their count.
            foreach (var (imageName, value) in map)
                images[imageName] = ReadImage(name, imageName, value, atlases.Count);
        }

        if (root["components"] is not JsonObject componentMap)
            throw Fault(name, "\"components\" is missing or not an object");
        if (componentMap.Count > MaxComponents)
            throw Fault(name, $"{componentMap.Count} components, more than {MaxComponents}");
        // Counts children across all components, while MaxChildren limits each component; 21
        // components with 10,000 children each pass the second limit but exceed 200,000 in all.
        var nodes = 0;
        var components = new Dictionary<string, UiNodeSpec>(StringComparer.Ordinal);
        foreach (var (componentName, value) in componentMap)
        {
            if (value is not JsonObject obj)
                throw Fault(name, $"component {componentName} is not an object");
            // A missing "kind", or one that is not a string, makes a plain component.
            var kind = Text(obj, "kind") ?? "component";
            if (!_kinds.Contains(kind))
                throw Fault(name, $"component {componentName} has the unknown kind \"{kind}\"");
            CheckSize(name, componentName, obj);
            var children = new List<UiNodeSpec>();
            if (obj["children"] is { } childNode)
            {
                if (childNode is not JsonArray array)
                    throw Fault(name, $"component {componentName}: \"children\" is not an array");
                if (array.Count > MaxChildren)
                    throw Fault(name, $"component {componentName} has {array.Count} children, more than {MaxChildren}");
                foreach (var child in array)
                {
                    if (++nodes > MaxNodes)
                        throw Fault(name, $"more than {MaxNodes} children in all");
                    children.Add(ReadChild(name, componentName, child, children.Count));
                }
            }
            components[componentName] = new UiNodeSpec(kind, componentName, obj, children);
        }

        var document = new UiPackageDocument(name, atlases, images, components);
        // Left until all components are read, so a child may name a component that is written
        // further down.
        CheckReferences(document);
        return document;
    }

    private static UiImageEntry ReadImage(string package, string imageName, JsonNode? value, int atlasCount)
    {
        if (value is not JsonObject obj)
            throw Fault(package, $"image {imageName} is not an object");
        (int, int, int, int)? grid = null;
        if (obj["grid"] is { } gridNode)
        {
            // All four margins are proved to be whole numbers of zero or more here, so the casts
            // below cannot fail.
            if (gridNode is not JsonArray g || g.Count != 4 || g.Any(x => x is not JsonValue v || !v.TryGetValue<int>(out var i) || i < 0))
                throw Fault(package, $"image {imageName}: \"grid\" is not four margins left, top, right, bottom");
            grid = ((int)g[0]!, (int)g[1]!, (int)g[2]!, (int)g[3]!);
        }
        // Anything other than the literal true, a missing key included, means no tiling.
        var tile = obj["tile"] is JsonValue t && t.TryGetValue<bool>(out var tv) && tv;
        // A file takes precedence over an atlas. The image then has atlas -1 and an empty region,
        // and its margins are not compared with a size, since none is known yet.
        if (Text(obj, "file") is { Length: > 0 } file)
            return new UiImageEntry(imageName, -1, file, default, grid, tile);
        if (obj["atlas"] is not JsonValue a || !a.TryGetValue<int>(out var atlas) || atlas < 0 || atlas >= atlasCount)
            throw Fault(package, $"image {imageName} names neither a file nor one of the {atlasCount} atlases");
        var x = Int(obj, "x");
        var y = Int(obj, "y");
        var w = Int(obj, "width");
        var h = Int(obj, "height");
        // Int gives -1 for a missing or non-integer value, so an absent "x" or "width" is caught
        // here along with real negatives.
        if (x < 0 || y < 0 || w <= 0 || h <= 0 || w > 16384 || h > 16384)
            throw Fault(package, $"image {imageName} has the region {x},{y} {w}x{h}");
        // Opposite margins may meet but not overlap: with width 10, left 6 and right 4 pass, 6 and
        // 5 do not.
        if (grid is { } m && (m.Item1 + m.Item3 > w || m.Item2 + m.Item4 > h))
            throw Fault(package, $"image {imageName}: the grid's margins are larger than the image");
        return new UiImageEntry(imageName, atlas, null, new IntRect(x, y, w, h), grid, tile);
    }

    private static UiNodeSpec ReadChild(string package, string component, JsonNode? value, int index)
    {
        if (value is not JsonObject obj)
            throw Fault(package, $"component {component}: child {index} is not an object");
        var type = Text(obj, "type") ?? throw Fault(package, $"component {component}: child {index} has no \"type\"");
        if (!_types.Contains(type))
            throw Fault(package, $"component {component}: child {index} has the unknown kind \"{type}\"");
        var childName = Text(obj, "name") ?? "";
        // A child without a name is reported by its position, for example "Menu/3" for the fourth
        // child of Menu.
        CheckSize(package, $"{component}/{(childName.Length > 0 ? childName : index.ToString(System.Globalization.CultureInfo.InvariantCulture))}", obj);
        // Only a numeric count is checked; both 0 and 1000 are allowed.
        if (obj["count"] is JsonValue c && c.TryGetValue<double>(out var count) && (count < 0 || count > MaxDesignItems))
            throw Fault(package, $"component {component}: child {childName} asks for {count} items, more than {MaxDesignItems}");
        // Children get no children of their own: nesting comes from naming another component in
        // "src" or "item", which is why Visit follows those keys.
        return new UiNodeSpec(type, childName, obj, []);
    }

    private static void CheckSize(string package, string what, JsonObject obj)
    {
        // Each key is optional, and negative values down to -100,000 are accepted, for sizes as
        // well as positions. ReadChild and ReadDescription both call this, so components and
        // children obey the same range.
        foreach (var key in (ReadOnlySpan<string>)["x", "y", "width", "height"])
        {
            if (obj[key] is null)
                continue;
            if (obj[key] is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxExtent)
                throw Fault(package, $"{what}: \"{key}\" is not a number within ±{MaxExtent}");
        }
    }

    // Every image and component a child names must be in the package (other packages' ui:// addresses are
    // checked when they are used), and no component may contain itself.
    private static void CheckReferences(UiPackageDocument document)
    {
        var package = document.Name;
        foreach (var (componentName, component) in document.Components)
        {
            foreach (var key in _imageKeys)
            {
                if (component.GetString(key) is { Length: > 0 } image && !document.Images.ContainsKey(image))
                    throw Fault(package, $"component {componentName} names the missing image {image}");
            }
            foreach (var child in component.Children)
            {
                foreach (var key in _imageKeys)
                {
                    if (child.GetString(key) is { Length: > 0 } image && !document.Images.ContainsKey(image))
                        throw Fault(package, $"component {componentName}: child {child.Name} names the missing image {image}");
                }
                foreach (var key in (ReadOnlySpan<string>)["src", "item"])
                {
                    // Local gives null for a reference to another package, which skips the test.
                    if (child.GetString(key) is { Length: > 0 } src && Local(document, src) is { } local && !document.Components.ContainsKey(local))
                        throw Fault(package, $"component {componentName}: child {child.Name} names the missing component {src}");
                }
                if (child.GetString("url") is { Length: > 0 } url && Local(document, url) is { } item
                    && url.StartsWith("ui://", StringComparison.Ordinal) && !document.Components.ContainsKey(item) && !document.Images.ContainsKey(item))
                    throw Fault(package, $"component {componentName}: child {child.Name} names the missing resource {url}");
            }
        }
        // Shared by all the walks, so a component finished in one is not walked again in the next.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var componentName in document.Components.Keys)
            Visit(document, componentName, state);
    }

    /// <summary>
    /// Depth-first walk over the components a component uses. State 1 marks one still on the
    /// current path, 2 one that is finished, and no entry one not yet seen. If A uses B and B uses
    /// A, the walk sets A to 1 and B to 1, then meets A at 1 and faults. If A and C both use B, B
    /// is already 2 when C reaches it and the walk just returns.
    /// </summary>
    private static void Visit(UiPackageDocument document, string component, Dictionary<string, int> state)
    {
        if (state.TryGetValue(component, out var s))
        {
            if (s == 1)
                throw Fault(document.Name, $"component {component} contains itself");
            return;
        }
        state[component] = 1;
        foreach (var child in document.Components[component].Children)
        {
            foreach (var key in (ReadOnlySpan<string>)["src", "item"])
            {
                if (child.GetString(key) is { Length: > 0 } src && Local(document, src) is { } local && document.Components.ContainsKey(local))
                    Visit(document, local, state);
            }
        }
        // Set only after all children are done; set earlier, a loop leading back here would look
        // finished and go unnoticed.
        state[component] = 2;
    }

    /// <summary>The item name of a reference into this package: a plain name or "ui://ThisPackage/Name"; null for another package's.</summary>
    private static string? Local(UiPackageDocument document, string reference)
    {
        if (!reference.StartsWith("ui://", StringComparison.Ordinal))
            return reference;
        var rest = reference.AsSpan(5);
        var slash = rest.IndexOf('/');
        if (slash < 0)
            return null;
        return rest[..slash].SequenceEqual(document.Name) ? rest[(slash + 1)..].ToString() : null;
    }

    /// <summary>
    /// A value of another type reads as null, the same as a missing key; callers then fall back to
    /// a default or raise their own fault.
    /// </summary>
    private static string? Text(JsonObject obj, string key) => obj[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// The -1 stands for missing or not a whole number, and works because ReadImage rejects
    /// negatives for each value it reads this way.
    /// </summary>
    private static int Int(JsonObject obj, string key) => obj[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : -1;

    /// <summary>
    /// Returns the exception so that callers can write "throw Fault(...)" inside expressions.
    /// ReadArchive's catch filter recognises these by the opening "UI package", so the two must
    /// change together.
    /// </summary>
    private static InvalidDataException Fault(string package, string fault, Exception? inner = null) => new($"UI package \"{package}\": {fault}", inner);
}
