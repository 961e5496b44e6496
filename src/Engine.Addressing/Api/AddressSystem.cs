using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Catalogs and the address API: keys and labels resolve through the loaded catalogs to locations, which the
/// resource manager loads. Catalogs come from the built-in settings or a URL, are checked against their remote
/// ".hash" files and are cached on the device when updated. Every operation returns a handle completing on the main thread.
/// </summary>
public sealed class AddressSystem : IDisposable
{
    /// <summary>Largest catalog accepted from the network.</summary>
    public const long MaxCatalogBytes = 256L << 20;

    private readonly Lock _gate = new();
    private readonly Dictionary<SceneObject, AssetHandle> _instances = [];
    private ContentCatalog[] _catalogs = [];
    private AssetHandle<IReadOnlyList<ContentCatalog>>? _initialize;

    public AddressSystem(AddressSystemSettings settings)
    {
        Settings = settings;
        var contentFolder = Path.Combine(settings.PersistentDataPath, "content");
        CatalogCacheFolder = Path.Combine(contentFolder, "catalogs");
        Resources = new ResourceManager(settings, Path.Combine(contentFolder, "bundles"))
        {
            ReferenceResolver = (address, type) => LocateFirst(address, type),
        };
    }

    public AddressSystemSettings Settings { get; }

    public ResourceManager Resources { get; }

    public string CatalogCacheFolder { get; }

    /// <summary>The folder of content built into the player.</summary>
    public string LocalRuntimePath => Settings.LocalRuntimePath;

    /// <summary>Called for every location (catalogs, hashes, bundles, assets) before it is opened; returns the id to open.</summary>
    public Func<AssetLocation, string>? InternalIdTransform
    {
        get => Resources.InternalIdTransform;
        set => Resources.InternalIdTransform = value;
    }

    /// <summary>Called before every web request the system makes, catalogs and hashes included.</summary>
    public Action<ContentWebRequest>? WebRequestOverride
    {
        get => Resources.WebRequestOverride;
        set => Resources.WebRequestOverride = value;
    }

    /// <summary>The catalogs in the order they were added.</summary>
    public IReadOnlyList<ContentCatalog> Catalogs => Volatile.Read(ref _catalogs);

    /// <summary>Whether a location describes a bundle.</summary>
    public static bool IsBundle(AssetLocation location) => location.IsBundle;

    // ---- catalogs ----

    /// <summary>Loads the catalogs the built-in settings name (a cached update wins over the built-in copy). Runs once.</summary>
    public AssetHandle<IReadOnlyList<ContentCatalog>> Initialize()
    {
        lock (_gate)
        {
            if (_initialize is not null && !(_initialize.IsDone && _initialize.Status == AssetStatus.Failed))
                return new AssetHandle<IReadOnlyList<ContentCatalog>>(_initialize.Operation);
            _initialize = Resources.Start<IReadOnlyList<ContentCatalog>>("Initialize", async _ =>
            {
                var settingsPath = Path.Combine(LocalRuntimePath, ContentSettings.FileName);
                var settings = await Task.Run(() => ReadSettings(settingsPath));
                var loaded = new List<ContentCatalog>();
                foreach (var entry in settings?.Catalogs ?? [])
                {
                    var catalog = await Task.Run(() => LoadStartingCatalog(entry));
                    AddOrReplace(catalog);
                    loaded.Add(catalog);
                }
                return loaded;
            });
            return _initialize;
        }
    }

    /// <summary>Adds the catalog at <paramref name="id"/> (a URL, a file path, or an internal id for the transform); a catalog of the same name is replaced.</summary>
    public AssetHandle<ContentCatalog> LoadCatalog(string id, bool autoRelease = false) => AutoRelease(Resources.Start<ContentCatalog>(id, async _ =>
    {
        var location = CatalogLocation(id);
        var bytes = await FetchAsync(location, MaxCatalogBytes);
        var catalog = await Task.Run(() => ContentCatalog.Parse(bytes, Resources.Importers, id, id));
        AddOrReplace(catalog);
        return catalog;
    }), autoRelease);

    /// <summary>The names of the catalogs whose remote ".hash" differs from the one they were loaded with.</summary>
    public AssetHandle<IReadOnlyList<string>> CheckForCatalogUpdates(bool autoRelease = true) => AutoRelease(Resources.Start<IReadOnlyList<string>>("CheckForCatalogUpdates", async _ =>
    {
        var changed = new List<string>();
        foreach (var catalog in Catalogs)
        {
            if (catalog.RemoteId is null)
                continue;
            var hashLocation = CatalogLocation(HashIdOf(catalog.RemoteId));
            var remote = Encoding.UTF8.GetString(await FetchAsync(hashLocation, 1024)).Trim();
            if (!string.Equals(remote, catalog.Hash, StringComparison.OrdinalIgnoreCase))
                changed.Add(catalog.Name);
        }
        return changed;
    }), autoRelease);

    /// <summary>
    /// Downloads the named catalogs (all changed ones when null), swaps them in and caches them on the device.
    /// The result holds the new catalogs; their <see cref="ContentCatalog.Keys"/> are what to download.
    /// </summary>
    public AssetHandle<IReadOnlyList<ContentCatalog>> UpdateCatalogs(IEnumerable<string>? names = null, bool autoRelease = true) => AutoRelease(Resources.Start<IReadOnlyList<ContentCatalog>>("UpdateCatalogs", async _ =>
    {
        List<string> wanted;
        if (names is null)
        {
            var check = CheckForCatalogUpdates(autoRelease: true);
            await check.Task;
            if (check.Status != AssetStatus.Succeeded)
                throw check.Error!;
            wanted = [.. check.Result!];
        }
        else
        {
            wanted = [.. names];
        }
        var updated = new List<ContentCatalog>();
        foreach (var name in wanted)
        {
            var current = Catalogs.FirstOrDefault(c => c.Name == name) ?? throw new KeyNotFoundException($"No catalog named {name} is loaded");
            if (current.RemoteId is null)
                throw new InvalidOperationException($"Catalog {name} has no remote to update from");
            var remoteId = current.RemoteId;
            var bytes = await FetchAsync(CatalogLocation(remoteId), MaxCatalogBytes);
            var catalog = await Task.Run(() =>
            {
                var parsed = ContentCatalog.Parse(bytes, Resources.Importers, remoteId, remoteId);
                if (parsed.Name != name)
                    throw new CatalogFormatException($"Catalog {remoteId} is named {parsed.Name}, expected {name}");
                var slot = CacheSlotOf(remoteId);
                AtomicFile.WriteAllBytes(slot + ".json", bytes);
                AtomicFile.WriteAllText(slot + ".hash", parsed.Hash);
                return parsed;
            });
            AddOrReplace(catalog);
            updated.Add(catalog);
        }
        return updated;
    }), autoRelease);

    // ---- keys ----

    /// <summary>Every location of a key in the loaded catalogs; <paramref name="type"/> null includes bundles.</summary>
    public IReadOnlyList<AssetLocation> Locate(string key, Type? type = null) => KeyResolution.Locate(Catalogs, key, type);

    public IReadOnlyList<AssetLocation> Locate(IEnumerable<string> keys, MergeMode mode, Type? type = null) => KeyResolution.Locate(Catalogs, keys, mode, type);

    /// <summary>Bytes of the bundles behind the keys that are neither built in nor cached.</summary>
    public AssetHandle<long> GetDownloadSize(IEnumerable<string> keys)
    {
        var list = keys.ToList();
        return Resources.Start<long>("GetDownloadSize", _ =>
            Task.FromResult<object?>(Resources.DownloadSizeOf(KeyResolution.BundlesOf(KeyResolution.Locate(Catalogs, list, MergeMode.Union, null)))));
    }

    public AssetHandle<long> GetDownloadSize(string key) => GetDownloadSize([key]);

    /// <summary>Downloads every bundle the keys need into the cache, without loading anything.</summary>
    public AssetHandle DownloadDependencies(IEnumerable<string> keys, MergeMode mode, bool autoRelease = false)
    {
        var list = keys.ToList();
        var bundles = KeyResolution.BundlesOf(KeyResolution.Locate(Catalogs, list, mode, null));
        if (bundles.Count == 0)
            return AutoRelease(ResourceManager.Failed<object>("DownloadDependencies", new KeyNotFoundException($"No location for keys [{string.Join(", ", list)}]")), autoRelease);
        return AutoRelease(Resources.DownloadBundles("DownloadDependencies", bundles), autoRelease);
    }

    public AssetHandle DownloadDependencies(string key, bool autoRelease = false) => DownloadDependencies([key], MergeMode.Union, autoRelease);

    /// <summary>Whether every bundle of the address is on the device (built in, unpacked or cached).</summary>
    public bool IsOnDevice(string key)
    {
        var bundles = KeyResolution.BundlesOf(Locate(key));
        return bundles.Count > 0 && bundles.All(Resources.IsBundleOnDevice);
    }

    /// <summary>The id (URL or path, after the transform) of the first bundle the address depends on, or null.</summary>
    public string? FirstBundleUrl(string key)
    {
        var bundle = KeyResolution.BundlesOf(Locate(key)).FirstOrDefault();
        return bundle is null ? null : Resources.TransformId(bundle);
    }

    // ---- loads ----

    /// <summary>Loads the first asset of type <typeparamref name="T"/> at the key.</summary>
    public AssetHandle<T> LoadAsync<T>(string key, int priority = 0) => Load<T>(key, now: false, priority);

    /// <summary>The synchronous load: the handle is complete on return.</summary>
    public AssetHandle<T> LoadNow<T>(string key) => Load<T>(key, now: true, 0);

    /// <summary>Loads every asset of type <typeparamref name="T"/> the keys select under the merge mode; fails when any fails.</summary>
    public AssetHandle<IReadOnlyList<T>> LoadAllAsync<T>(IEnumerable<string> keys, MergeMode mode, Action<T>? each = null)
    {
        var list = keys.ToList();
        var locations = Locate(list, mode, typeof(T));
        var name = string.Join("$", list);
        if (locations.Count == 0)
            return ResourceManager.Failed<IReadOnlyList<T>>(name, new KeyNotFoundException($"No {typeof(T).Name} for keys [{string.Join(", ", list)}] ({mode})"));
        return Resources.Start<IReadOnlyList<T>>(name, async op =>
        {
            var results = await Task.WhenAll(locations.Select(l => LoadPartAsync<T>(op, l, 0, l.PrimaryKey)));
            if (each is not null)
            {
                foreach (var item in results)
                    each(item);
            }
            return results;
        });
    }

    /// <summary>
    /// Loads a scene asset and builds it as an engine scene (single: the open scenes are unloaded first). Without
    /// activation the root objects stay inactive until <see cref="SceneInstance.Activate"/>. Releasing the handle unloads the scene.
    /// </summary>
    public AssetHandle<SceneInstance> LoadSceneAsync(string key, SceneLoadMode mode = SceneLoadMode.Single, bool activate = true, int priority = 100)
    {
        var location = LocateFirst(key, typeof(SceneAsset));
        if (location is null)
            return ResourceManager.Failed<SceneInstance>(key, new KeyNotFoundException($"No scene at address '{key}'"));
        return Resources.Start<SceneInstance>(key, async op =>
        {
            var sceneAsset = await LoadPartAsync<SceneAsset>(op, location, priority, "scene " + key);
            var scene = Scenes.Load(sceneAsset.Name, _ => ObjectBuilder.BuildAll(sceneAsset.Roots, null, activate: false), mode);
            op.AddCleanup(() => Scenes.Unload(scene));
            var instance = new SceneInstance(scene, sceneAsset, activated: false);
            if (activate)
                instance.Activate();
            return instance;
        });
    }

    /// <summary>Unloads a scene loaded by <see cref="LoadSceneAsync"/> and releases its handle; the returned handle is complete.</summary>
    public AssetHandle<SceneInstance> UnloadSceneAsync(AssetHandle<SceneInstance> scene)
    {
        var instance = scene.Result;
        if (!Resources.Release(scene))
            return ResourceManager.Failed<SceneInstance>(scene.Name, new InvalidOperationException($"Scene handle {scene.Name} was already released"));
        if (instance is not null)
            Scenes.Unload(instance.Scene);
        return ResourceManager.Completed(scene.Name, instance!);
    }

    /// <summary>Instantiates a scene-object template under <paramref name="parent"/> (a new root when null). Releasing the handle destroys the instance.</summary>
    public AssetHandle<SceneObject> InstantiateAsync(string key, Transform? parent = null, int priority = 0)
    {
        var location = LocateFirst(key, typeof(ObjectTemplate));
        if (location is null)
            return ResourceManager.Failed<SceneObject>(key, new KeyNotFoundException($"No template at address '{key}'"));
        var handle = Resources.Start<SceneObject>(key, async op =>
        {
            var template = await LoadPartAsync<ObjectTemplate>(op, location, priority, "template " + key);
            var instance = ObjectBuilder.Build(template.Root, parent);
            op.AddCleanup(() =>
            {
                lock (_gate)
                    _instances.Remove(instance);
                if (!instance.IsDestroyed)
                    SceneObject.Destroy(instance);
            });
            return instance;
        });
        // Registered once the handle exists: with the template already loaded the body above finishes inside Start.
        handle.Completed += done =>
        {
            if (done.IsValid && handle.Result is { } instance)
            {
                lock (_gate)
                    _instances[instance] = handle;
            }
        };
        Resources.Track(handle);
        return handle;
    }

    /// <summary>Destroys an instance made by <see cref="InstantiateAsync"/> and releases its template; false for any other object.</summary>
    public bool ReleaseInstance(SceneObject instance)
    {
        AssetHandle? handle;
        lock (_gate)
        {
            if (!_instances.TryGetValue(instance, out handle))
                return false;
        }
        return Resources.Release(handle);
    }

    /// <summary>Gives a handle's reference back; the asset goes when its last handle does.</summary>
    public bool Release(AssetHandle handle) => Resources.Release(handle);

    /// <summary>Releases one handle that produced this asset.</summary>
    public bool Release(object asset) => Resources.ReleaseAsset(asset);

    public void UnloadAllBundles() => Resources.UnloadAllBundles();

    public void Dispose() => Resources.Dispose();

    private AssetHandle<T> Load<T>(string key, bool now, int priority)
    {
        var location = LocateFirst(key, typeof(T));
        if (location is null)
            return ResourceManager.Failed<T>(key, new KeyNotFoundException($"No {typeof(T).Name} at address '{key}'"));
        var handle = Resources.Load<T>(location, now, priority);
        Resources.Track(handle);
        return handle;
    }

    /// <summary>Loads an asset an operation of this system is made of; the operation's last handle releases it.</summary>
    private async Task<T> LoadPartAsync<T>(AssetOperation op, AssetLocation location, int priority, string what)
    {
        var handle = Resources.Load<T>(location, priority: priority);
        op.AddCleanup(() => Resources.Release(handle));
        await handle.Task;
        if (handle.Status != AssetStatus.Succeeded)
            throw new InvalidDataException($"Loading {what} failed: {handle.Error?.Message}", handle.Error);
        return handle.Result!;
    }

    private AssetLocation? LocateFirst(string key, Type type) => KeyResolution.LocateFirst(Catalogs, key, type);

    private AssetHandle<T> AutoRelease<T>(AssetHandle<T> handle, bool autoRelease)
    {
        AutoRelease((AssetHandle)handle, autoRelease);
        return handle;
    }

    private AssetHandle AutoRelease(AssetHandle handle, bool autoRelease)
    {
        if (autoRelease)
            _ = handle.Task.ContinueWith(_ => Resources.Release(handle), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return handle;
    }

    private void AddOrReplace(ContentCatalog catalog)
    {
        lock (_gate)
        {
            var list = _catalogs.ToList();
            var at = list.FindIndex(c => c.Name == catalog.Name);
            if (at >= 0)
                list[at] = catalog;
            else
                list.Add(catalog);
            Volatile.Write(ref _catalogs, [.. list]);
        }
    }

    private static AssetLocation CatalogLocation(string id) => new(Path.GetFileName(id), id, "catalog", typeof(ContentCatalog));

    /// <summary>Reads a catalog, a hash or the settings through the hooks: from the device or over HTTP.</summary>
    private async Task<byte[]> FetchAsync(AssetLocation location, long maxBytes)
    {
        var id = Resources.TransformId(location);
        var path = ResourceManager.LocalPathOf(id);
        if (path is not null)
            return await Task.Run(() => File.ReadAllBytes(path));
        var request = Resources.PrepareRequest(id);
        return await Task.Run(() => Resources.Fetcher.GetBytesAsync(request, maxBytes));
    }

    private ContentCatalog LoadStartingCatalog(ContentSettingsCatalog entry)
    {
        if (!string.IsNullOrEmpty(entry.RemoteId))
        {
            var slot = CacheSlotOf(entry.RemoteId) + ".json";
            if (File.Exists(slot))
            {
                try
                {
                    return ContentCatalog.Parse(File.ReadAllBytes(slot), Resources.Importers, slot, entry.RemoteId);
                }
                catch (CatalogFormatException ex)
                {
                    // A damaged cached copy is dropped; the built-in one still works.
                    EngineLog.Warning($"Ignoring cached catalog: {ex.Message}");
                    AtomicFile.TryDelete(slot);
                }
            }
        }
        if (string.IsNullOrEmpty(entry.BuiltIn))
            throw new CatalogFormatException($"Catalog {entry.Name} has no built-in copy and none is cached");
        var builtIn = Path.Combine(LocalRuntimePath, entry.BuiltIn);
        return ContentCatalog.Parse(File.ReadAllBytes(builtIn), Resources.Importers, builtIn, string.IsNullOrEmpty(entry.RemoteId) ? null : entry.RemoteId);
    }

    /// <summary>The built-in settings, or none when the file is missing; a file that does not fit throws <see cref="CatalogFormatException"/>.</summary>
    internal static ContentSettings? ReadSettings(string path)
    {
        if (!File.Exists(path))
            return null;
        ContentSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(File.ReadAllBytes(path), CatalogJson.Default.ContentSettings);
        }
        catch (JsonException ex)
        {
            throw new CatalogFormatException($"{path} is not valid JSON: {ex.Message}", ex);
        }
        // The file is outside input: a null entry is a format error like a nameless one.
        foreach (var entry in settings?.Catalogs ?? [])
        {
            if (entry is null || string.IsNullOrEmpty(entry.Name) || (string.IsNullOrEmpty(entry.BuiltIn) && string.IsNullOrEmpty(entry.RemoteId)))
                throw new CatalogFormatException($"{ContentSettings.FileName}: a catalog needs a name and a built-in copy or remote id");
        }
        return settings;
    }

    private string CacheSlotOf(string remoteId)
    {
        var tag = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(remoteId)))[..16];
        return Path.Combine(CatalogCacheFolder, Path.GetFileNameWithoutExtension(remoteId) + "-" + tag);
    }

    /// <summary>"…/catalog_main.json" → "…/catalog_main.hash".</summary>
    internal static string HashIdOf(string catalogId)
    {
        var query = catalogId.IndexOf('?', StringComparison.Ordinal);
        var path = query >= 0 ? catalogId[..query] : catalogId;
        var dot = path.LastIndexOf('.');
        var slash = path.LastIndexOfAny(['/', '\\']);
        return (dot > slash ? path[..dot] : path) + ".hash" + (query >= 0 ? catalogId[query..] : "");
    }
}
