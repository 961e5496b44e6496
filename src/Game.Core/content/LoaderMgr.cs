using System.Collections;
using Engine;
using Engine.Tasks;

namespace ZD;

/// <summary>
/// The one gateway for loading and releasing content: one reference-counted record per address, a priority
/// queue drained in bounded batches every second frame, a preload queue, a side lane for urgent requests while a
/// batch runs, a memory of failed addresses, and the numbers behind the loading bar. Main thread only.
/// </summary>
public sealed partial class LoaderMgr : Component
{
    // ---- loading bar ----

    public int LoadCount;
    public float FinishCount;
    public int FakeLoadingCount = 101;

    // ---- settings ----

    public static bool useBatch = true;
    public static bool sync = true;
    public static bool isEnterGame;
    public static Action<string>? OnResLoaded;
    public static Action? LoadEmptyFn;
    public static List<string> remotePrefixes = ["http://", "https://", "remote://"];
    public static int localLoadMax = 20;
    public static int batchFrame = 1;
    public static int maxLoadingCount = 20;
    public static int zeroMaxLoadingCount = 5;
    public static int preloadMaxLoadingCount = 10;
    public static int preloadWaiteTime;
    public static int emptyFrame = 10;
    public static int errorCount = 1;
    public static bool preloadToImmediate;

    // ---- state ----

    public static Dictionary<string, AssetsInfo> AssetsOperationHandles = [];
    public static Dictionary<string, bool> IsLoadingMap = [];
    public static Dictionary<string, int> errorMap = [];

    private static List<LoaderInfo> _pendingRequests = [];
    private static List<LoaderInfo> _preloadPendingRequests = [];
    private static Dictionary<string, LoaderInfo> _loadingRequests = [];
    private static bool _isLoadingBatch;
    private static bool _isPreloadLoadingBatch;
    private static bool _isZeroLoading;
    private static int _curFrame;
    private static bool _checkEmpty;
    private static int _curEmptyFrame;

    private static LoaderMgr? s_instance;

    /// <summary>The loader component, on a "LoaderMgr" object kept across scene loads; made on first use.</summary>
    public static LoaderMgr Instance
    {
        get
        {
            if (s_instance is null || s_instance.IsDestroyed)
            {
                var owner = new SceneObject("LoaderMgr");
                SceneObject.KeepAcrossSceneLoads(owner);
                s_instance = owner.AddComponent<LoaderMgr>();
            }
            return s_instance;
        }
    }

    /// <summary>Runs a frame routine on the loader component.</summary>
    public static FrameRoutine AddRoutine(IEnumerator routine) => Instance.StartRoutine(routine);

    // ---- kinds ----

    /// <summary>The file extension of scene-object templates.</summary>
    public const string TemplateExtension = ".template";

    /// <summary>Chooses the asset kind from the address text: the first rule of <see cref="s_kindRules"/> that matches wins.</summary>
    public static LoaderInfo AddressToLoaderInfo(string address, bool preload, bool release, bool sync, bool needLoadedCallback)
    {
        ArgumentNullException.ThrowIfNull(address);
        var type = s_kindRules.FirstOrDefault(rule => rule.Matches(address)).Kind ?? typeof(object);
        return new LoaderInfo { type = type, address = address, preload = preload, release = release, sync = sync, needLoadedCallback = needLoadedCallback, priority = LoadPriority.Zero };
    }

    /// <summary>The address under which the assets carrying all <paramref name="keys"/> are recorded: every key and "$", then the kind's name.</summary>
    public static string CompositeAddress<T>(IEnumerable<string> keys) => string.Concat(keys.Select(k => k + "$")) + typeof(T).Name;

    // ---- scheduler ----

    /// <summary>The scheduler tick, once per frame: queue passes every (<see cref="batchFrame"/> + 1)-th frame and the empty-queue countdown.</summary>
    public static void Update()
    {
        _curFrame++;
        if (_curFrame > batchFrame)
        {
            _curFrame = 0;
            MainQueuePass().Forget();
            PreloadQueuePass().Forget();
        }
        if (_checkEmpty && !_isLoadingBatch)
        {
            _curEmptyFrame++;
            if (_curEmptyFrame > emptyFrame)
            {
                _curEmptyFrame = 0;
                _checkEmpty = false;
                Guard(LoadEmptyFn, "LoadEmptyFn");
            }
        }
    }

    private static async Task MainQueuePass()
    {
        if (_pendingRequests.Count == 0)
            return;

        var local = new List<LoaderInfo>();
        var picked = new List<int>();
        for (var i = 0; i < _pendingRequests.Count && local.Count < localLoadMax; i++)
        {
            if (Addresses.IsOnDevice(_pendingRequests[i].address))
            {
                local.Add(_pendingRequests[i]);
                picked.Add(i);
            }
        }
        for (var i = picked.Count - 1; i >= 0; i--)
            _pendingRequests.RemoveAt(picked[i]);
        if (local.Count > 0)
            LoadAssetsAsync(local).Forget();

        if (_pendingRequests.Count == 0)
            return;
        if (!_isLoadingBatch)
        {
            _isLoadingBatch = true;
            try
            {
                _pendingRequests.Sort((a, b) => a.priority.CompareTo(b.priority));
                var count = Math.Min(maxLoadingCount, _pendingRequests.Count);
                var batch = _pendingRequests.GetRange(0, count);
                _pendingRequests.RemoveRange(0, count);
                await LoadAssetsAsync(batch);
                await FrameWaits.EndOfFrame();
            }
            finally
            {
                // Cleared on every path: a mark left set would stop the queue for good.
                _isLoadingBatch = false;
            }
            if (_pendingRequests.Count == 0)
            {
                _checkEmpty = true;
                _curFrame = 0;
            }
        }
        else if (!_isZeroLoading)
        {
            _isZeroLoading = true;
            try
            {
                var zero = new List<LoaderInfo>();
                for (var i = 0; i < _pendingRequests.Count && zero.Count < zeroMaxLoadingCount;)
                {
                    if (_pendingRequests[i].priority == LoadPriority.Zero)
                    {
                        zero.Add(_pendingRequests[i]);
                        _pendingRequests.RemoveAt(i);
                    }
                    else
                    {
                        i++;
                    }
                }
                if (zero.Count > 0)
                    await LoadAssetsAsync(zero);
            }
            finally
            {
                _isZeroLoading = false;
            }
        }
    }

    private static async Task PreloadQueuePass()
    {
        if (_isPreloadLoadingBatch || _preloadPendingRequests.Count == 0)
            return;
        _isPreloadLoadingBatch = true;
        try
        {
            var count = Math.Min(preloadMaxLoadingCount, _preloadPendingRequests.Count);
            var batch = _preloadPendingRequests.GetRange(0, count);
            _preloadPendingRequests.RemoveRange(0, count);
            await LoadAssetsAsync(batch);
            await FrameWaits.EndOfFrame();
            if (preloadWaiteTime > 0)
                await FrameWaits.Delay(preloadWaiteTime);
        }
        finally
        {
            _isPreloadLoadingBatch = false;
        }
    }

    /// <summary>Starts every request at once; completes when all have completed.</summary>
    public static Task LoadAssetsAsync(IEnumerable<LoaderInfo> infos)
    {
        ArgumentNullException.ThrowIfNull(infos);
        return Task.WhenAll(infos.Select(LoadLoaderInfo).ToList());
    }

    /// <summary>Starts one request with the starter of its kind.</summary>
    public static Task LoadLoaderInfo(LoaderInfo info) => LoadAssetAsync(info);

    /// <summary>
    /// The starter: records the request as running, starts the asset system's load (synchronous under the
    /// manager-wide <see cref="sync"/>), stores a fresh record and attaches the completion step. The task
    /// completes at the frame-update point once the handle is done.
    /// </summary>
    public static Task LoadAssetAsync(LoaderInfo info)
    {
        _loadingRequests[info.address] = info;
        var handle = StartHandle(info);
        // Stored before the completion step is attached: a synchronous load completes at once, and its completion must see the record.
        AssetsOperationHandles[info.address] = new AssetsInfo { handle = handle, refCount = 0, isScene = false, canRelease = false, preload = info.preload };
        AddCallback(handle, info);
        return FrameWaits.Until(() => handle.IsDone);
    }

    private static AssetHandle StartHandle(LoaderInfo info) => (s_starters.GetValueOrDefault(info.type) ?? Start<object>)(info);

    private static AssetHandle Start<T>(LoaderInfo info)
    {
        var address = info.address;
        if (address.Contains('$', StringComparison.Ordinal))
            return Addresses.LoadAllAsync<T>(CompositeKeys(address), MergeMode.Intersection);
        return sync ? Addresses.LoadNow<T>(address) : Addresses.LoadAsync<T>(address);
    }

    /// <summary>The keys of a composite address: every piece before the last "$" (the kind's name is never a key).</summary>
    private static string[] CompositeKeys(string address)
    {
        var pieces = address.Split('$');
        return pieces[..^1];
    }

    /// <summary>The completion step of a started load: loading bar, the loaded hook, failure bookkeeping, early release, and the marks.</summary>
    public static void AddCallback(AssetHandle handle, LoaderInfo info)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Completed += done =>
        {
            var address = info.address;
            if (!isEnterGame && info.preload)
                Instance.DispatchLoadingEvent();
            if (info.needLoadedCallback && OnResLoaded is { } loaded)
                Guard(() => loaded(address), "OnResLoaded");
            if (AssetsOperationHandles.TryGetValue(address, out var record))
            {
                if (done.Status != AssetStatus.Succeeded)
                {
                    Log.Warning("fail to load {0} {1}", address, done.Status);
                    Addresses.Release(done);
                    AssetsOperationHandles.Remove(address);
                    errorMap[address] = errorMap.GetValueOrDefault(address) + 1;
                }
                else if (info.release && info.preload && record.refCount == 0 && record.canRelease)
                {
                    Release(address);
                }
            }
            _loadingRequests.Remove(address);
            IsLoadingMap.Remove(address);
        };
    }

    /// <summary>Removes and returns the first request for the address, or a record with a null address.</summary>
    public static LoaderInfo PopInfo(List<LoaderInfo> infos, string address)
    {
        ArgumentNullException.ThrowIfNull(infos);
        var at = infos.FindIndex(i => i.address == address);
        if (at < 0)
            return default;
        var info = infos[at];
        infos.RemoveAt(at);
        return info;
    }

    // ---- references ----

    private static bool Failed(string address) => errorMap.GetValueOrDefault(address) >= errorCount;

    private static bool IsMarked(string address) => IsLoadingMap.ContainsKey(address);

    private static bool Succeeded(string address, out AssetsInfo record) =>
        AssetsOperationHandles.TryGetValue(address, out record) && record.handle.IsDone && record.handle.Status == AssetStatus.Succeeded;

    /// <summary>Adds a caller's reference to the record and returns its asset.</summary>
    private static T? TakeReference<T>(string address, AssetsInfo record)
        where T : class
    {
        record.refCount++;
        record.canRelease = true;
        record.preload = false;
        AssetsOperationHandles[address] = record;
        return As<T>(record.handle.Result);
    }

    /// <summary>The result as a T; a list result (composite address) gives its first element.</summary>
    private static T? As<T>(object? result)
        where T : class
    {
        if (result is T value)
            return value;
        return result is IList { Count: > 0 } list ? list[0] as T : null;
    }

    private static T? ReferenceIfSucceeded<T>(string address)
        where T : class => Succeeded(address, out var record) ? TakeReference<T>(address, record) : null;

    private static T? ResultIfSucceeded<T>(string address)
        where T : class => Succeeded(address, out var record) ? As<T>(record.handle.Result) : null;

    private static Task WaitUnmarked(string address) => FrameWaits.Until(() => !IsMarked(address));

    private static void Enqueue<T>(string address, bool preload, bool release, bool sync, LoadPriority priority) =>
        _pendingRequests.Add(new LoaderInfo { type = typeof(T), address = address, preload = preload, release = release, sync = sync, priority = priority });

    // ---- queued loads ----

    /// <summary>The queued load of one address; null when the address failed before or its load fails.</summary>
    public static async Task<T?> LoadAssetAsync<T>(string address, CancellationToken cancellationToken = default, bool sync = false, LoadPriority priority = LoadPriority.Three)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(address);
        if (Failed(address))
            return null;
        if (!useBatch)
            return await LoadAssetAsync<T>(address, cancellationToken, sync);
        if (!IsMarked(address) && Succeeded(address, out var cached))
            return TakeReference<T>(address, cached);
        if (IsMarked(address))
        {
            if (!_loadingRequests.ContainsKey(address))
            {
                var queued = PopInfo(_preloadPendingRequests, address);
                if (queued.address is not null)
                {
                    queued.preload = false;
                    queued.priority = priority;
                    _pendingRequests.Add(queued);
                }
            }
        }
        else
        {
            IsLoadingMap[address] = true;
            Enqueue<T>(address, preload: false, release: false, sync, priority);
        }
        await WaitUnmarked(address);
        return ReferenceIfSucceeded<T>(address);
    }

    /// <summary>The queued load of the first asset carrying all <paramref name="keys"/>, recorded under their composite address.</summary>
    public static async Task<T?> LoadAssetAsync<T>(CancellationToken cancellationToken, bool sync, LoadPriority priority, params string[] keys)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(keys);
        var address = CompositeAddress<T>(keys);
        if (Failed(address))
            return null;
        if (!useBatch)
            return await LoadAssetAsync<T>(MergeMode.Intersection, cancellationToken, keys);
        if (!IsMarked(address) && Succeeded(address, out var cached))
            return TakeReference<T>(address, cached);
        if (!IsMarked(address))
        {
            IsLoadingMap[address] = true;
            Enqueue<T>(address, preload: false, release: false, sync, priority);
        }
        await WaitUnmarked(address);
        return ReferenceIfSucceeded<T>(address);
    }

    /// <summary>A load that bypasses the queues: a request still waiting in one is taken out and started at once.</summary>
    public static async Task<T?> LoadAssetToTopLevelAsync<T>(string address, bool sync = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(address);
        if (Failed(address))
            return null;
        if (!IsMarked(address) && Succeeded(address, out var cached))
            return As<T>(cached.handle.Result);
        if (IsMarked(address))
        {
            if (!_loadingRequests.ContainsKey(address))
            {
                var queued = PopInfo(_preloadPendingRequests, address);
                if (queued.address is not null)
                {
                    queued.preload = false;
                    queued.release = false;
                    await LoadLoaderInfo(queued);
                }
                else
                {
                    queued = PopInfo(_pendingRequests, address);
                    if (queued.address is not null)
                    {
                        queued.release = false;
                        await LoadLoaderInfo(queued);
                    }
                }
            }
            await WaitUnmarked(address);
            return ReferenceIfSucceeded<T>(address);
        }
        IsLoadingMap[address] = true;
        await LoadLoaderInfo(AddressToLoaderInfo(address, true, false, sync, false));
        return ReferenceIfSucceeded<T>(address);
    }

    /// <summary>A preload at the front class of the main queue (or started at once under <see cref="preloadToImmediate"/>); takes no reference.</summary>
    public static async Task<T?> PreloadAssetToTopLevelAsync<T>(string address, bool sync = false, bool release = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(address);
        if (Failed(address))
            return null;
        if (!IsMarked(address) && Succeeded(address, out var cached))
            return As<T>(cached.handle.Result);
        if (!isEnterGame)
            Instance.LoadCount++;
        if (IsMarked(address))
        {
            if (!_loadingRequests.ContainsKey(address))
            {
                var queued = PopInfo(_preloadPendingRequests, address);
                if (queued.address is not null)
                {
                    queued.preload = true;
                    queued.release = release;
                    queued.priority = LoadPriority.Zero;
                    _pendingRequests.Add(queued);
                }
            }
            await WaitUnmarked(address);
        }
        else
        {
            IsLoadingMap[address] = true;
            if (preloadToImmediate)
            {
                await LoadLoaderInfo(AddressToLoaderInfo(address, true, release, sync, false));
            }
            else
            {
                Enqueue<T>(address, preload: true, release, sync, LoadPriority.Zero);
                await WaitUnmarked(address);
            }
        }
        return ResultIfSucceeded<T>(address);
    }

    // ---- direct loads ----

    /// <summary>One address loaded at once, outside the queues.</summary>
    public static async Task<T?> LoadAssetAsync<T>(string address, CancellationToken cancellationToken, bool sync)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(address);
        if (AssetsOperationHandles.TryGetValue(address, out var existing))
            return TakeReference<T>(address, existing);
        if (IsMarked(address))
        {
            await WaitUnmarked(address);
            if (AssetsOperationHandles.TryGetValue(address, out existing))
                return TakeReference<T>(address, existing);
        }
        var handle = sync ? Addresses.LoadNow<T>(address) : Addresses.LoadAsync<T>(address);
        IsLoadingMap[address] = true;
        return await CompleteDirect<T>(address, handle, cancellationToken, "fail load {0} {1}");
    }

    /// <summary>All assets matching the keys under the merge mode, recorded under the composite address.</summary>
    public static async Task<List<T>?> LoadAssetsAsync<T>(MergeMode mode, CancellationToken cancellationToken, IList<string> list)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        var address = CompositeAddress<T>(list);
        if (AssetsOperationHandles.TryGetValue(address, out var existing))
            return TakeList<T>(address, existing);
        var handle = Addresses.LoadAllAsync<T>(list, mode);
        try
        {
            await handle.Task.WaitAsync(cancellationToken);
        }
        catch (Exception ex) when (ex is OperationCanceledException or TimeoutException)
        {
            Addresses.Release(handle);
            return null;
        }
        if (AssetsOperationHandles.TryGetValue(address, out existing))
        {
            if (existing.handle != handle)
                Addresses.Release(handle);
            return TakeList<T>(address, existing);
        }
        if (handle.Status != AssetStatus.Succeeded)
        {
            Log.Warning("Failed to load {0} {1}", address, handle.Status);
            Addresses.Release(handle);
            errorMap[address] = errorMap.GetValueOrDefault(address) + 1;
            return null;
        }
        AssetsOperationHandles[address] = new AssetsInfo { handle = handle, refCount = 1, canRelease = true };
        return ListOf<T>(handle.Result);
    }

    public static Task<List<T>?> LoadAssetsAsync<T>(MergeMode mode, CancellationToken cancellationToken, params string[] keys)
        where T : class => LoadAssetsAsync<T>(mode, cancellationToken, (IList<string>)keys);

    /// <summary>The first asset of the list load, or null.</summary>
    public static async Task<T?> LoadAssetAsync<T>(MergeMode mode, CancellationToken cancellationToken, params string[] keys)
        where T : class
    {
        var list = await LoadAssetsAsync<T>(mode, cancellationToken, (IList<string>)keys);
        return list is { Count: > 0 } ? list[0] : null;
    }

    public static Task<T?> LoadAssetAsync<T>(params string[] keys)
        where T : class => LoadAssetAsync<T>(MergeMode.Intersection, CancellationToken.None, keys);

    private static List<T>? TakeList<T>(string address, AssetsInfo record)
        where T : class
    {
        record.refCount++;
        record.canRelease = true;
        record.preload = false;
        AssetsOperationHandles[address] = record;
        return ListOf<T>(record.handle.Result);
    }

    private static List<T>? ListOf<T>(object? result) => result is IEnumerable<T> items ? [.. items] : null;

    /// <summary>Waits for a direct load and records it, or gives it up; an existing record that appeared meanwhile wins.</summary>
    private static async Task<T?> CompleteDirect<T>(string address, AssetHandle handle, CancellationToken cancellationToken, string failure)
        where T : class
    {
        try
        {
            await handle.Task.WaitAsync(cancellationToken);
        }
        catch (Exception ex) when (ex is OperationCanceledException or TimeoutException)
        {
            Addresses.Release(handle);
            IsLoadingMap.Remove(address);
            return null;
        }
        if (AssetsOperationHandles.TryGetValue(address, out var existing))
        {
            if (existing.handle != handle)
                Addresses.Release(handle);
            IsLoadingMap.Remove(address);
            return TakeReference<T>(address, existing);
        }
        IsLoadingMap.Remove(address);
        if (handle.Status != AssetStatus.Succeeded)
        {
            Log.Warning(failure, address, handle.Status);
            Addresses.Release(handle);
            errorMap[address] = errorMap.GetValueOrDefault(address) + 1;
            return null;
        }
        AssetsOperationHandles[address] = new AssetsInfo { handle = handle, refCount = 1, canRelease = true };
        return As<T>(handle.Result);
    }

    // ---- release ----

    /// <summary>Drops one reference; a releasable record at zero is freed (a scene record unloads its scene).</summary>
    public static void Release(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!AssetsOperationHandles.TryGetValue(address, out var record))
            return;
        record.refCount--;
        if (record.refCount <= 0 && record.canRelease)
        {
            AssetsOperationHandles.Remove(address);
            Free(record);
            return;
        }
        AssetsOperationHandles[address] = record;
    }

    /// <summary>Drops one reference of the composite address of the keys and kind T.</summary>
    public static void Release<T>(params string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var address = CompositeAddress<T>(keys);
        if (!AssetsOperationHandles.TryGetValue(address, out var record))
            return;
        record.refCount--;
        if (record.refCount <= 0 && record.canRelease)
        {
            AssetsOperationHandles.Remove(address);
            Addresses.Release(record.handle);
            return;
        }
        AssetsOperationHandles[address] = record;
    }

    /// <summary>Hands the asset object straight back to the asset system.</summary>
    public static void Release<T>(T asset)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        Addresses.Release(asset);
    }

    /// <summary>Drops one reference of a scene address; at zero the record goes and a scene is unloaded. Null stands for an empty handle.</summary>
    public static AssetHandle<SceneInstance>? ReleaseSceneAsync(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!AssetsOperationHandles.TryGetValue(address, out var record))
            return null;
        record.refCount--;
        if (record.refCount > 0)
        {
            AssetsOperationHandles[address] = record;
            return null;
        }
        AssetsOperationHandles.Remove(address);
        return record.isScene && record.handle is AssetHandle<SceneInstance> scene ? Addresses.UnloadSceneAsync(scene) : null;
    }

    public static bool ReleaseInstance(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return Addresses.ReleaseInstance(instance);
    }

    /// <summary>Frees every record that came from a preload.</summary>
    public static void ReleaseAllPreloadRes()
    {
        foreach (var (address, record) in AssetsOperationHandles.ToList())
        {
            if (!record.preload)
                continue;
            AssetsOperationHandles.Remove(address);
            Addresses.Release(record.handle);
        }
    }

    /// <summary>Frees every record and unloads all loaded content.</summary>
    public static void Clear()
    {
        var records = AssetsOperationHandles.Values.ToList();
        AssetsOperationHandles.Clear();
        foreach (var record in records)
            Free(record);
        Addresses.UnloadAllBundles();
        GC.Collect();
    }

    private static void Free(AssetsInfo record)
    {
        if (record.isScene && record.handle is AssetHandle<SceneInstance> scene)
            Addresses.UnloadSceneAsync(scene);
        else
            Addresses.Release(record.handle);
    }

    // ---- loading bar ----

    /// <summary>Counts one finished load and raises the loading bar; outside the enter-game phase the bar stops short of 1.</summary>
    public void DispatchLoadingEvent()
    {
        FinishCount++;
        var denominator = isEnterGame ? LoadCount : Math.Max(LoadCount, FakeLoadingCount);
        var fraction = Math.Min(FinishCount / denominator, isEnterGame ? 1f : 0.9999f);
        Dispatcher.Event(LoadingEvent.LoadingBarProUp, fraction);
    }

    private static void Guard(Action? action, string what)
    {
        if (action is null)
            return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error(what + " failed: " + ex);
        }
    }

    /// <summary>Back to the start-up state: records forgotten (not released), queues, marks, counters and settings reset.</summary>
    internal static void Reset()
    {
        AssetsOperationHandles = [];
        IsLoadingMap = [];
        errorMap = [];
        _pendingRequests = [];
        _preloadPendingRequests = [];
        _loadingRequests = [];
        _isLoadingBatch = _isPreloadLoadingBatch = _isZeroLoading = _checkEmpty = false;
        _curFrame = _curEmptyFrame = 0;
        useBatch = sync = true;
        isEnterGame = preloadToImmediate = false;
        OnResLoaded = null;
        LoadEmptyFn = null;
        remotePrefixes = ["http://", "https://", "remote://"];
        localLoadMax = 20;
        batchFrame = 1;
        maxLoadingCount = 20;
        zeroMaxLoadingCount = 5;
        preloadMaxLoadingCount = 10;
        preloadWaiteTime = 0;
        emptyFrame = 10;
        errorCount = 1;
        s_instance = null;
    }
}
