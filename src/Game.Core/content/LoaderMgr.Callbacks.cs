using System.Collections;
using System.Text;
using Engine;

namespace ZD;

// Callback-style and scene loads that drive the loading bar, preload lists, the download-only preload and file and HTTP helpers.
public sealed partial class LoaderMgr
{
    /// <summary>Loads one address through a frame routine and calls back with the asset; a failed load logs and never calls back.</summary>
    public static void LoadAssetAsync<T>(string address, Action<T?> callback)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(callback);
        AddRoutine(CallbackLoad(address, callback, null));
    }

    /// <summary>
    /// Loads the keys one after another, then calls back once. The list is consumed. A key that fails or is
    /// still loading elsewhere does not stop the list: it moves on once that load is done. Scene keys are preloaded by <see cref="ZDScene"/>.
    /// </summary>
    public static void LoadAssetsAsync(List<string> keys, Action callback)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(callback);
        var mgr = Instance;
        if (isEnterGame)
        {
            mgr.LoadCount = keys.Count;
            mgr.FinishCount = 0;
        }
        else
        {
            mgr.LoadCount++;
        }
        Dispatcher.Event(LoadingEvent.LoadingBarProUp, 0f);
        void Next()
        {
            if (keys.Count == 0)
            {
                Guard(callback, "LoadAssetsAsync callback");
                return;
            }
            var key = keys[0];
            keys.RemoveAt(0);
            if (key.Contains("Scene/", StringComparison.Ordinal))
            {
                // "Scene/<name>[/...]" preloads the scene <name>. A scene already registered would never report a preload, so the list moves on.
                var name = key.Split('/')[1];
                if (name.Length == 0 || ZDScene.ContainsScene(name))
                {
                    Next();
                    return;
                }
                // The hook clears itself, so a later preload cannot run the list on a second time.
                ZDScene.onPreloadComplete = () =>
                {
                    ZDScene.onPreloadComplete = null;
                    Next();
                };
                ZDScene.PreloadScene(name, SceneLoadMode.Single);
                return;
            }
            AddRoutine(CallbackLoad<object>(key, null, Next));
        }
        Next();
    }

    private static IEnumerator CallbackLoad<T>(string address, Action<T?>? callback, Action? after)
        where T : class
    {
        var mgr = Instance;
        if (AssetsOperationHandles.TryGetValue(address, out var record))
        {
            record.refCount++;
            AssetsOperationHandles[address] = record;
            if (record.handle.IsDone)
            {
                Call(callback, As<T>(record.handle.Result));
                after?.Invoke();
                yield break;
            }
            if (after is null)
                yield break;
            while (!record.handle.IsDone)
                yield return null;
            after();
            yield break;
        }
        var handle = Addresses.LoadAsync<T>(address);
        while (!handle.IsDone)
        {
            // An empty phase counts as one load, so the bar never shows a division by zero.
            var count = Math.Max(mgr.LoadCount, 1);
            Dispatcher.Event(LoadingEvent.LoadingBarProUp, mgr.FinishCount / count + Progress(handle) / count);
            yield return null;
        }
        if (handle.Status == AssetStatus.Succeeded)
        {
            AddOrCreate(address, handle, isScene: false);
            mgr.DispatchLoadingEvent();
            Call(callback, As<T>(handle.Result));
        }
        else
        {
            Log.Error("加载失败：" + address);
            mgr.DispatchLoadingEvent();
            Addresses.Release(handle);
        }
        after?.Invoke();
    }

    /// <summary>Loads a scene through a frame routine and calls back with it (null when the load failed).</summary>
    public static void LoadSceneAsync(string address, SceneLoadMode loadMode, Action<SceneInstance?> callback, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(callback);
        BeginSceneLoad();
        AddRoutine(SceneLoad(address, loadMode, callback, active));
    }

    private static IEnumerator SceneLoad(string address, SceneLoadMode loadMode, Action<SceneInstance?> callback, bool active)
    {
        var mgr = Instance;
        if (AssetsOperationHandles.TryGetValue(address, out var record))
        {
            if (record.handle.IsDone)
                Call(callback, record.handle.Result as SceneInstance);
            yield break;
        }
        var handle = Addresses.LoadSceneAsync(address, loadMode, active, 100);
        while (!handle.IsDone)
        {
            var denominator = isEnterGame ? Math.Max(mgr.LoadCount, 1) : Math.Max(mgr.LoadCount, mgr.FakeLoadingCount);
            var p = Progress(handle);
            Dispatcher.Event(LoadingEvent.LoadingBarProUp, mgr.FinishCount / denominator + p / denominator);
            if (Options.isDebug)
                Log.Special("加载场景进度：" + (p / denominator).ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return null;
        }
        if (handle.Status == AssetStatus.Succeeded)
        {
            AddOrCreate(address, handle, isScene: true);
            mgr.DispatchLoadingEvent();
            Call(callback, handle.Result);
        }
        else
        {
            Log.Error("加载失败：" + address);
            mgr.DispatchLoadingEvent();
            Addresses.Release(handle);
            Call(callback, null);
        }
    }

    /// <summary>Loads a scene and completes with it; null when its load failed or a recorded one is still loading.</summary>
    public static async Task<SceneInstance?> LoadSceneAsync(string address, SceneLoadMode loadMode, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(address);
        BeginSceneLoad();
        if (AssetsOperationHandles.TryGetValue(address, out var record))
            return record.handle.IsDone ? record.handle.Result as SceneInstance : null;
        var handle = Addresses.LoadSceneAsync(address, loadMode, active, 100);
        await handle.Task;
        if (handle.Status == AssetStatus.Succeeded)
        {
            AddOrCreate(address, handle, isScene: true);
            return handle.Result;
        }
        Log.Error("加载失败：" + address);
        Addresses.Release(handle);
        Dispatcher.Event(LoadingEvent.LoadingBarProUp, 0f);
        return null;
    }

    private static void BeginSceneLoad()
    {
        var mgr = Instance;
        if (isEnterGame)
        {
            mgr.LoadCount = 1;
            mgr.FinishCount = 0;
        }
        else
        {
            mgr.LoadCount++;
        }
        Dispatcher.Event(LoadingEvent.LoadingBarProUp, 0f);
    }

    /// <summary>Takes one more reference on a record that appeared meanwhile, else records the load; such records are freed by <see cref="Clear"/>.</summary>
    private static void AddOrCreate(string address, AssetHandle handle, bool isScene)
    {
        if (AssetsOperationHandles.TryGetValue(address, out var record))
        {
            record.refCount++;
            AssetsOperationHandles[address] = record;
            return;
        }
        AssetsOperationHandles[address] = new AssetsInfo { handle = handle, refCount = 1, isScene = isScene, canRelease = false, preload = false };
    }

    private static float Progress(AssetHandle handle)
    {
        var download = handle.DownloadStatus.Percent;
        return download != 0 ? download : handle.PercentComplete;
    }

    private static void Call<T>(Action<T?>? callback, T? value)
    {
        if (callback is not null)
            Guard(() => callback(value), "load callback");
    }

    // ---- preload lists ----

    /// <summary>Queues preloads on the main queue or the preload queue; addresses already loading or recorded only get the loaded hook.</summary>
    public static void PreloadAssetsAsync(IEnumerable<string> addresses, bool release = false, bool main = false, bool needLoadedCallback = false)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        foreach (var address in addresses)
        {
            if (Failed(address))
                continue;
            if (IsMarked(address) || AssetsOperationHandles.ContainsKey(address))
            {
                if (needLoadedCallback && OnResLoaded is { } loaded)
                    Guard(() => loaded(address), "OnResLoaded");
                continue;
            }
            IsLoadingMap[address] = true;
            (main ? _pendingRequests : _preloadPendingRequests).Add(AddressToLoaderInfo(address, true, release, false, needLoadedCallback));
        }
    }

    /// <summary>Starts preloads at once, counted on the loading bar; completes when all have completed.</summary>
    public static Task PreloadAssetsLoadingAsync(IEnumerable<string> addresses, bool release = false)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        var infos = new List<LoaderInfo>();
        foreach (var address in addresses)
        {
            if (IsMarked(address) || AssetsOperationHandles.ContainsKey(address))
                continue;
            IsLoadingMap[address] = true;
            infos.Add(AddressToLoaderInfo(address, true, release, false, false));
        }
        Instance.LoadCount += infos.Count;
        return LoadAssetsAsync(infos);
    }

    /// <summary>Downloads the bundles of every key into the cache without loading them.</summary>
    public static Task Preload(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return Task.WhenAll(keys.Select(k => Addresses.DownloadDependencies(k, autoRelease: true).Task).ToList());
    }

    // ---- text assets ----

    /// <summary>The bytes of a text asset, or null when it does not load. The records are not touched.</summary>
    public static async Task<byte[]?> GetFileBytes(string address, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        var handle = Addresses.LoadNow<TextAsset>(address);
        try
        {
            await handle.Task.WaitAsync(cancellationToken);
            return handle.Result?.Bytes;
        }
        finally
        {
            Addresses.Release(handle);
        }
    }

    /// <summary>The bytes of the first text asset carrying all keys, or null.</summary>
    public static async Task<byte[]?> GetFileBytes(params string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var handle = Addresses.LoadAllAsync<TextAsset>(keys, MergeMode.Intersection);
        try
        {
            await handle.Task;
            return handle.Result is { Count: > 0 } list ? list[0].Bytes : null;
        }
        finally
        {
            Addresses.Release(handle);
        }
    }

    public static async Task<string?> GetFileText(string address)
    {
        var bytes = await GetFileBytes(address);
        return bytes is null ? null : new TextAsset(address, bytes).Text;
    }

    // ---- HTTP ----

    /// <summary>The body of a GET, or null (logged) when the request fails.</summary>
    public static async Task<byte[]?> GetWWWBytes(string url, CancellationToken cancellationToken = default)
    {
        try
        {
            // A file of the device (the read-only data folder has no web server here) is read as a GET would.
            if (ResourceManager.LocalPathOf(url) is { } path)
                return await File.ReadAllBytesAsync(path, cancellationToken);
            var response = await WebRequest.GetAsync(url, cancellationToken);
            if (response.IsSuccess)
                return response.Body.ToArray();
        }
        catch (Exception ex) when (ex is ArgumentException or OperationCanceledException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
        Log.Error("GetWWWBytes error!" + url);
        return null;
    }

    /// <summary>The body text of a GET sent with a JSON content type, or null (logged) when the request fails.</summary>
    public static async Task<string?> GetHttpString(string url, CancellationToken cancellationToken = default)
    {
        try
        {
            var response = await new WebRequest(url) { ContentType = "application/json" }.SendAsync(cancellationToken);
            if (response.IsSuccess)
                return Encoding.UTF8.GetString(response.Body.Span);
        }
        catch (Exception ex) when (ex is ArgumentException or OperationCanceledException)
        {
        }
        Log.Error("请求http出错!" + url);
        return null;
    }

    /// <summary>Whether the address is served without a remote URL: its first bundle's URL has none of <see cref="remotePrefixes"/>.</summary>
    public static bool IsLocal(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var url = Addresses.FirstBundleUrl(address);
        if (string.IsNullOrEmpty(url))
            return true;
        return !remotePrefixes.Any(p => url.StartsWith(p, StringComparison.OrdinalIgnoreCase));
    }
}
