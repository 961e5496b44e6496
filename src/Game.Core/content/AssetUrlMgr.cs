using System.Text.Json;
using Engine;

namespace ZD;

/// <summary>
/// The asset system's URL rules. The internal-id transform opens a bundle built into the application first,
/// then one unpacked on the device, and otherwise maps "cdn/" and "loading/" ids to the CDN; the web-request
/// override makes catalog hashes always fresh and catalogs versioned by the version map. The names of the
/// unpacked bundles persist in "local_catalog.txt" of the remote-zip folder.
/// </summary>
public static class AssetUrlMgr
{
    public static Dictionary<string, bool> localResMap = [];
    public static Dictionary<string, bool> cacheResMap = [];

    private const string _localFolderName = "RemoteZip";

    /// <summary>The folder the game modules unpack bundles into.</summary>
    public static string rootDir => System.IO.Path.Combine(AppInfo.PersistentDataPath, _localFolderName);

    public static string localCatalog => System.IO.Path.Combine(rootDir, "local_catalog.txt");

    /// <summary>Installs the two hooks in the asset system, then reads the local catalog.</summary>
    public static void Init()
    {
        Addresses.InternalIdTransform = CustomTransform;
        Addresses.WebRequestOverride = EditWebRequestURL;
        var path = localCatalog;
        if (!File.Exists(path))
            return;
        var text = File.ReadAllText(path);
        if (string.IsNullOrEmpty(text))
            return;
        try
        {
            cacheResMap = JsonSerializer.Deserialize<Dictionary<string, bool>>(text) ?? throw new JsonException("the text is null");
        }
        catch (JsonException ex)
        {
            // A damaged list only costs downloads again; it must not stop the start.
            EngineLog.Warning($"Ignoring the local catalog {path}: it is not a JSON object of booleans ({ex.Message})");
            cacheResMap = [];
            return;
        }
        Log.Special("cacheRes:" + text);
    }

    /// <summary>Bundles built into the application; kept in memory only.</summary>
    public static void UpdateLocalRes(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names)
            localResMap[name] = true;
    }

    /// <summary>Bundles unpacked into <see cref="rootDir"/>; the whole list is written to the local catalog, atomically.</summary>
    public static void UpdateCacheRes(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names)
            cacheResMap[name] = true;
        var path = localCatalog;
        try
        {
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(cacheResMap));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The local catalog {path} could not be written: {ex.Message}");
        }
    }

    /// <summary>Where the asset system opens a location: built-in bundle, unpacked bundle, CDN, or the id unchanged.</summary>
    public static string CustomTransform(AssetLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (location.IsBundle)
        {
            var key = location.PrimaryKey;
            var name = key[(key.LastIndexOfAny(['/', '\\']) + 1)..];
            if (localResMap.ContainsKey(name))
                return Addresses.LocalRuntimePath + "/" + CDN.PlatformName + "/" + name;
            if (cacheResMap.ContainsKey(name))
                return System.IO.Path.Combine(AppInfo.PersistentDataPath, _localFolderName) + "/" + name;
        }
        var id = location.InternalId;
        if (id.StartsWith("cdn/", StringComparison.Ordinal))
            return id.Replace("cdn/", CDN.Path, StringComparison.Ordinal);
        if (id.StartsWith("cdn\\", StringComparison.Ordinal))
            return id.Replace("cdn\\", CDN.Path, StringComparison.Ordinal);
        if (id.StartsWith("loading/", StringComparison.Ordinal))
            return id.Replace("loading/", CDN.LoadingPath, StringComparison.Ordinal);
        if (id.StartsWith("loading\\", StringComparison.Ordinal))
            return id.Replace("loading\\", CDN.LoadingPath, StringComparison.Ordinal);
        return id;
    }

    /// <summary>Catalog hashes get a fresh "?v=" every time; catalogs get their version from the version map (or a fresh one when it lacks them).</summary>
    public static void EditWebRequestURL(ContentWebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = request.Url;
        if (url.EndsWith(".hash", StringComparison.Ordinal))
        {
            request.Url = url + "?v=" + Timer.Now();
        }
        else if (url.EndsWith(".json", StringComparison.Ordinal) && ZDFn.VersionMap is { } versions)
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(url);
            request.Url = url + "?v=" + (versions.TryGetValue(name, out var version) ? Uri.EscapeDataString(version) : Timer.Now().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
