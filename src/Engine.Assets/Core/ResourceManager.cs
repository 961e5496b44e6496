namespace Engine;

/// <summary>
/// Loads assets from bundles: fetches and verifies bundles (built in, cached or downloaded), opens them,
/// imports entries and shares each loaded asset among its handles by reference count.
/// Shared tables are guarded by one lock; operation steps run on the main context.
/// </summary>
public sealed class ResourceManager : IDisposable
{
    private readonly Lock _gate = new();
    private readonly Dictionary<AssetLocation, AssetOperation> _assets = [];
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleFetch> _fetches = new(StringComparer.Ordinal);
    private readonly Dictionary<object, List<AssetHandle>> _handlesByResult = new(ReferenceEqualityComparer.Instance);
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;

    /// <summary>Downloaded bundles are cached in <paramref name="cacheFolder"/>.</summary>
    public ResourceManager(ResourceManagerSettings settings, string cacheFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        _ownsHttp = settings.Http is null;
        _http = settings.Http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        Cache = new BundleCache(cacheFolder);
        Fetcher = new ContentFetcher(_http, settings.MaxConcurrentDownloads, settings.DownloadAttempts, settings.RetryDelay);
        Importers = settings.Importers ?? ImporterRegistry.CreateDefault();
    }

    public ResourceManagerSettings Settings { get; }

    public BundleCache Cache { get; }

    public ContentFetcher Fetcher { get; }

    public ImporterRegistry Importers { get; }

    public SynchronizationContext? MainContext => Settings.MainContext;

    public string LocalRuntimePath => Settings.LocalRuntimePath;

    /// <summary>Called for every location before it is opened; returns the id to open (URL or path).</summary>
    public Func<AssetLocation, string>? InternalIdTransform { get; set; }

    /// <summary>Called before every web request, catalogs and hashes included; may change the URL.</summary>
    public Action<ContentWebRequest>? WebRequestOverride { get; set; }

    /// <summary>Finds the location of an address an asset refers to (set by the addressing layer).</summary>
    public Func<string, Type, AssetLocation?>? ReferenceResolver { get; set; }

    /// <summary>Bundles open right now (for tests and diagnostics).</summary>
    public int OpenBundleCount
    {
        get
        {
            lock (_gate)
                return _bundles.Count;
        }
    }

    /// <summary>Assets loaded or loading right now.</summary>
    public int LoadedAssetCount
    {
        get
        {
            lock (_gate)
                return _assets.Count;
        }
    }

    public string TransformId(AssetLocation location) => InternalIdTransform?.Invoke(location) ?? location.InternalId;

    public ContentWebRequest PrepareRequest(string url)
    {
        var request = new ContentWebRequest(url);
        WebRequestOverride?.Invoke(request);
        return request;
    }

    /// <summary>A file path when the id names a file on the device, null when it is a URL.</summary>
    public static string? LocalPathOf(string id)
    {
        if (id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || id.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return null;
        if (id.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(id, UriKind.Absolute, out var uri) ? uri.LocalPath : id["file://".Length..];
        return id;
    }

    /// <summary>Whether a bundle can be opened without a download: its transformed id is a file that exists, or it is cached.</summary>
    public bool IsBundleOnDevice(AssetLocation bundle)
    {
        var path = LocalPathOf(TransformId(bundle));
        return path is not null ? File.Exists(path) : Cache.Contains(bundle.Bundle!);
    }

    /// <summary>Bytes still to download for these bundles.</summary>
    public long DownloadSizeOf(IEnumerable<AssetLocation> bundles) =>
        bundles.Where(b => b.IsBundle).Distinct().Where(b => !IsBundleOnDevice(b)).Sum(b => b.Bundle!.Size);

    /// <summary>Starts loading one asset location; a location already loaded or loading shares its operation.</summary>
    public AssetHandle<T> Load<T>(AssetLocation location, bool now = false, int priority = 0)
    {
        AssetOperation op;
        bool start;
        lock (_gate)
        {
            start = !_assets.TryGetValue(location, out op!);
            if (start)
            {
                op = new AssetOperation(location.PrimaryKey, o => Forget(location, o));
                _assets[location] = op;
            }
        }
        var handle = new AssetHandle<T>(op);
        if (start || (now && !op.IsDone))
        {
            // A synchronous load of an asset that is still loading elsewhere runs its own import and settles the shared
            // operation; the slower run gives its references back.
            Run(op, now, () => ImportAsync(location, op, priority, now));
        }
        return handle;
    }

    /// <summary>A handle whose operation is already over, for requests that fail before they start.</summary>
    public static AssetHandle<T> Failed<T>(string name, Exception error)
    {
        var op = new AssetOperation(name);
        op.TryComplete(null, error);
        return new AssetHandle<T>(op);
    }

    /// <summary>A handle whose operation is already over with a result.</summary>
    public static AssetHandle<T> Completed<T>(string name, T result)
    {
        var op = new AssetOperation(name);
        op.TryComplete(result, null);
        return new AssetHandle<T>(op);
    }

    private static long _bytesDownloaded;

    /// <summary>Bundle bytes received from the network by every resource manager of the process.</summary>
    public static long BytesDownloaded => Interlocked.Read(ref _bytesDownloaded);

    /// <summary>Starts an operation of the caller's own (catalog work, groups of loads) on the main context.</summary>
    internal AssetHandle<T> Start<T>(string name, Func<AssetOperation, Task<object?>> body, bool now = false)
    {
        var op = new AssetOperation(name);
        var handle = new AssetHandle<T>(op);
        Run(op, now, () => body(op));
        return handle;
    }

    /// <summary>Makes sure every bundle is on the device, downloading the missing ones; nothing is opened.</summary>
    public AssetHandle<IReadOnlyList<AssetLocation>> DownloadBundles(string name, IReadOnlyList<AssetLocation> bundles, int priority = 0) =>
        Start<IReadOnlyList<AssetLocation>>(name, async op =>
        {
            var missing = bundles.Where(b => b.IsBundle).Distinct().Where(b => !IsBundleOnDevice(b)).ToList();
            op.AddDownloadTotal(missing.Sum(b => b.Bundle!.Size));
            await Task.WhenAll(missing.Select(b => FetchBundleAsync(b, op, priority)));
            return bundles;
        });

    /// <summary>Gives a handle's reference back. Returns false when the handle was already released.</summary>
    public bool Release(AssetHandle handle)
    {
        var result = handle.Result;
        if (!handle.ReleaseReference())
            return false;
        if (result is not null)
        {
            lock (_gate)
            {
                if (_handlesByResult.TryGetValue(result, out var list))
                {
                    list.Remove(handle);
                    if (list.Count == 0)
                        _handlesByResult.Remove(result);
                }
            }
        }
        return true;
    }

    /// <summary>Releases one handle that produced <paramref name="asset"/>; false when no live handle did.</summary>
    public bool ReleaseAsset(object asset)
    {
        AssetHandle? handle;
        lock (_gate)
        {
            if (!_handlesByResult.TryGetValue(asset, out var list) || list.Count == 0)
                return false;
            handle = list[^1];
        }
        return Release(handle);
    }

    /// <summary>Closes every open bundle. Loaded assets keep their objects; later loads open bundles again.</summary>
    public void UnloadAllBundles()
    {
        LoadedBundle[] open;
        lock (_gate)
        {
            open = [.. _bundles.Values];
            _bundles.Clear();
            _assets.Clear();
            _handlesByResult.Clear();
        }
        foreach (var bundle in open)
            bundle.Dispose();
    }

    public void Dispose()
    {
        UnloadAllBundles();
        if (_ownsHttp)
            _http.Dispose();
    }

    /// <summary>
    /// Records a handle's result so the asset can later be released by the object alone. Only handles given to callers
    /// are recorded: releasing by object must never take a reference that another asset holds on it.
    /// </summary>
    internal void Track(AssetHandle handle)
    {
        handle.Operation.Done.ContinueWith(_ =>
        {
            if (handle.Result is not { } result || !handle.IsValid)
                return;
            lock (_gate)
            {
                if (!_handlesByResult.TryGetValue(result, out var list))
                    _handlesByResult[result] = list = [];
                list.Add(handle);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Run(AssetOperation op, bool now, Func<Task<object?>> body)
    {
        if (now)
            OperationRunner.RunNow(MainContext, op, body);
        else
            OperationRunner.Start(MainContext, op, body);
    }

    private void Forget(AssetLocation location, AssetOperation op)
    {
        lock (_gate)
        {
            if (_assets.TryGetValue(location, out var current) && current == op)
                _assets.Remove(location);
        }
    }

    private async Task<object?> ImportAsync(AssetLocation location, AssetOperation op, int priority, bool now)
    {
        var cleanups = new List<Action>();
        try
        {
            if (!Importers.TryGet(location.Provider, out var importer))
                throw new InvalidDataException($"{location.PrimaryKey}: no importer for provider '{location.Provider}'");
            if (location.Dependencies.Count == 0 || !location.Dependencies[0].IsBundle)
                throw new InvalidDataException($"{location.PrimaryKey}: names no bundle");
            var entry = TransformId(location);
            var missing = location.Dependencies.Where(b => b.IsBundle && !IsBundleOnDevice(b)).Distinct().ToList();
            op.AddDownloadTotal(missing.Sum(b => b.Bundle!.Size));
            var bundles = await Task.WhenAll(location.Dependencies.Select(b => AcquireBundleAsync(b, op, priority, cleanups)));
            var context = SynchronizationContext.Current;
            var bytes = await Task.Run(() => bundles[0].Read(entry));
            var import = new ImportContext(location.PrimaryKey, bytes, (address, type) => OperationRunner.OnContext(context, () => LoadReferenceAsync(location, address, type, now, cleanups)), CancellationToken.None);
            var asset = await Task.Run(() => importer.ImportAsync(import));
            if (!op.CompleteAndAdopt(asset, cleanups))
                RunAll(cleanups);
            return asset;
        }
        catch
        {
            RunAll(cleanups);
            Forget(location, op);
            throw;
        }
    }

    /// <summary>
    /// Loads an asset that <paramref name="owner"/> refers to. Under a synchronous load it is loaded synchronously too:
    /// the main thread is busy waiting for the owner, so steps posted to it would never run.
    /// </summary>
    private async Task<object> LoadReferenceAsync(AssetLocation owner, string address, Type type, bool now, List<Action> cleanups)
    {
        var location = ReferenceResolver?.Invoke(address, type)
            ?? throw new InvalidDataException($"{owner.PrimaryKey}: refers to {address}, which no catalog has as a {type.Name}");
        var handle = Load<object>(location, now);
        lock (cleanups)
            cleanups.Add(() => Release(handle));
        await handle.Task;
        if (handle.Status != AssetStatus.Succeeded)
            throw new InvalidDataException($"{owner.PrimaryKey}: referenced {address} failed to load: {handle.Error?.Message}", handle.Error);
        return handle.Result!;
    }

    private async Task<LoadedBundle> AcquireBundleAsync(AssetLocation location, AssetOperation op, int priority, List<Action> cleanups)
    {
        lock (_gate)
        {
            if (_bundles.TryGetValue(location.PrimaryKey, out var open))
            {
                open.RefCount++;
                lock (cleanups)
                    cleanups.Add(() => ReleaseBundle(open));
                return open;
            }
        }
        var path = await FetchBundleAsync(location, op, priority);
        var opened = await Task.Run(() => LoadedBundle.Open(location, path));
        LoadedBundle bundle;
        lock (_gate)
        {
            if (_bundles.TryGetValue(location.PrimaryKey, out var raced))
            {
                opened.Dispose();
                bundle = raced;
            }
            else
            {
                bundle = _bundles[location.PrimaryKey] = opened;
            }
            bundle.RefCount++;
        }
        lock (cleanups)
            cleanups.Add(() => ReleaseBundle(bundle));
        return bundle;
    }

    private void ReleaseBundle(LoadedBundle bundle)
    {
        lock (_gate)
        {
            if (--bundle.RefCount > 0)
                return;
            if (_bundles.TryGetValue(bundle.Location.PrimaryKey, out var current) && current == bundle)
                _bundles.Remove(bundle.Location.PrimaryKey);
        }
        bundle.Dispose();
    }

    /// <summary>The path of a verified copy of the bundle, downloading it when needed. One fetch per bundle at a time.</summary>
    private async Task<string> FetchBundleAsync(AssetLocation location, AssetOperation op, int priority)
    {
        var info = location.Bundle ?? throw new InvalidDataException($"{location.PrimaryKey} is not a bundle");
        var id = TransformId(location);
        var local = LocalPathOf(id);
        if (local is not null)
        {
            if (!File.Exists(local))
                throw new FileNotFoundException($"Bundle {location.PrimaryKey} is not on the device at {local}");
            return local;
        }
        // The first reuse in a run hashes the file, off the caller's thread; later ones return at once.
        if (Cache.IsVerified(info) || (Cache.Contains(info) && await Task.Run(() => Cache.TryReuse(info))))
            return Cache.PathOf(info);
        BundleFetch fetch;
        lock (_gate)
        {
            if (!_fetches.TryGetValue(info.Sha256, out fetch!))
            {
                var request = PrepareRequest(id);
                fetch = new BundleFetch();
                fetch.Task = Task.Run(() => Fetcher.DownloadBundleAsync(info, request, Cache, fetch.Report, priority));
                _fetches[info.Sha256] = fetch;
                _ = fetch.Task.ContinueWith(_ => { lock (_gate) _fetches.Remove(info.Sha256); }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }
        fetch.Watch(op);
        return await fetch.Task;
    }

    /// <summary>One bundle download shared by every operation that needs it; its progress goes to all of them.</summary>
    private sealed class BundleFetch
    {
        private readonly List<AssetOperation> _watchers = [];
        private long _received;

        public Task<string> Task { get; set; } = null!;

        public void Watch(AssetOperation op)
        {
            lock (_watchers)
            {
                _watchers.Add(op);
                op.AddDownloaded(_received);
            }
        }

        public void Report(long bytes)
        {
            Interlocked.Add(ref _bytesDownloaded, bytes);
            lock (_watchers)
            {
                _received += bytes;
                foreach (var op in _watchers)
                    op.AddDownloaded(bytes);
            }
        }
    }

    private static void RunAll(List<Action> cleanups)
    {
        Action[] all;
        lock (cleanups)
        {
            all = [.. cleanups];
            cleanups.Clear();
        }
        foreach (var cleanup in all)
            cleanup();
    }
}
