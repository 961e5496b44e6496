using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Tasks;

namespace ZD;

/// <summary>
/// The start-up content update (newer catalogs on the CDN, then the bundles they changed) and explicit
/// downloads of the bundles behind keys, with the progress numbers the loading screens show. Main thread only.
/// </summary>
public static class DownloadMgr
{
    public static long totalDownLoadSize;
    public static long hasDownLoadSize;
    public static float percent;
    public static bool openDownLoad = true;

    /// <summary>Keys of every location the catalog update produced; emptied at the end of each update.</summary>
    internal static List<string> _updateResKeys = [];

    /// <summary>Why the last start-up update failed, on one line; null when it did not.</summary>
    public static string? lastFailure;

    /// <summary>Prefix of the URLs of the on-device bundle lists.</summary>
    public static string WWWProtoHead = "";

    private static readonly string[] _localLists = ["localMain.json", "localArt.json", "localLoading.json"];

    /// <summary>The start-up update; <paramref name="callback"/> receives true when the check or the download failed.</summary>
    public static void CheckUpdate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        percent = 0;
        lastFailure = null;
        if (Options.openDowLoad)
        {
            LoaderMgr.AddRoutine(CheckUpdateRoutine(callback));
            return;
        }
        percent = 1;
        InitializeOnly(callback).Forget();
    }

    private static async Task InitializeOnly(Action<bool> callback)
    {
        var init = Addresses.Initialize();
        await init.Task;
        Call(callback, !Initialized(init));
    }

    /// <summary>Runs the update steps and always finishes: a step that throws counts as a failure, and the handles are still released.</summary>
    private static IEnumerator CheckUpdateRoutine(Action<bool> callback)
    {
        var run = new UpdateRun();
        var steps = run.Steps();
        while (true)
        {
            bool moved;
            try
            {
                moved = steps.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error("Content update failed: " + ex);
                run.Fail("The content update failed: " + ex.Message);
                moved = false;
            }
            if (!moved)
                break;
            yield return steps.Current;
        }
        run.Finish();
        _updateResKeys.Clear();
        Call(callback, run.error);
    }

    /// <summary>One start-up update: its error flag and the handles it obtained.</summary>
    private sealed class UpdateRun
    {
        public bool error;
        private AssetHandle<IReadOnlyList<string>>? _check;
        private AssetHandle<IReadOnlyList<ContentCatalog>>? _update;
        private AssetHandle<long>? _size;

        public IEnumerator Steps()
        {
            error = false;
            var init = Addresses.Initialize();
            yield return init.Task;
            if (!Initialized(init))
                Fail("The content catalogs could not be read: " + init.Error?.Message);

            _check = Addresses.CheckForCatalogUpdates(autoRelease: false);
            yield return _check.Task;

            foreach (var file in _localLists)
            {
                var list = Path.GetFileNameWithoutExtension(file);
                var url = WWWProtoHead + Addresses.LocalRuntimePath + "/" + CDN.PlatformName + "/" + file;
                var request = Get(url);
                yield return request;
                // The routine resumes once the request has finished, so this reads a result and waits for nothing.
                var (body, failure) = request.GetAwaiter().GetResult();
                Log.Special(list + " bundleCacheFileURL:" + url);
                Log.Special(list + " bundleCacheFileContent:" + body);
                if (failure is null && ParseList(body, out var names, out failure))
                    AssetUrlMgr.UpdateLocalRes(names);
                else
                    Log.Warning(failure + "\n" + url);
            }

            if (Options.isDebug)
                Log.Special("本地资源:" + JsonSerializer.Serialize(AssetUrlMgr.localResMap));

            if (_check.Status != AssetStatus.Succeeded)
            {
                Log.Error("获取更新失败!");
                Fail("The content update check failed: " + _check.Error?.Message);
                yield break;
            }

            if (!openDownLoad)
                yield break;
            if (_check.Result is not { Count: > 0 } changed)
            {
                Log.Special("不需要更新!");
                yield break;
            }
            _update = Addresses.UpdateCatalogs(changed, autoRelease: false);
            yield return _update.Task;

            if (_update.Status != AssetStatus.Succeeded)
            {
                Fail("The content catalogs could not be updated: " + _update.Error?.Message);
                yield break;
            }
            foreach (var catalog in _update.Result!)
                _updateResKeys.AddRange(catalog.Keys);
            hasDownLoadSize = 0;
            _size = Addresses.GetDownloadSize(_updateResKeys);
            yield return _size.Task;

            if (_size.Status != AssetStatus.Succeeded)
            {
                // A size that could not be worked out is a failed update, not "nothing to download".
                Log.Error("Download size failed: " + _size.Error?.Message);
                Fail("The download size could not be worked out: " + _size.Error?.Message);
                yield break;
            }
            totalDownLoadSize = _size.Result;
            Log.Special("更新== Size: " + (totalDownLoadSize * 0.0009765625 * 0.0009765625).ToString("0.00", CultureInfo.InvariantCulture) + "M");
            if (totalDownLoadSize <= 0)
                yield break;

            var download = Addresses.DownloadDependencies(_updateResKeys, MergeMode.Union, autoRelease: false);
            while (!download.IsDone)
            {
                var p = Progress(download);
                percent = p;
                hasDownLoadSize = (long)(p * totalDownLoadSize);
                Log.Special("下载进度：" + p.ToString(CultureInfo.InvariantCulture));
                Dispatcher.Event(LoadingEvent.DownLoadPercent, p);
                yield return null;
            }
            if (download.Status != AssetStatus.Succeeded)
                Fail("The content download failed: " + download.Error?.Message);
            Addresses.Release(download);
        }

        /// <summary>Sets the error flag; the first reason is kept for the launch view.</summary>
        public void Fail(string reason)
        {
            error = true;
            lastFailure ??= reason;
        }

        public void Finish()
        {
            Release(_size);
            Release(_update);
            Release(_check);
        }
    }

    /// <summary>Downloads the bundles of the keys through a frame routine on the loader component, raising the loading bar.</summary>
    public static void DownloadRes(List<string> keys, Action? callback)
    {
        LoaderMgr.AddRoutine(DownloadResRoutine(keys, callback));
    }

    private static IEnumerator DownloadResRoutine(List<string> keys, Action? callback)
    {
        AssetHandle<long> size;
        try
        {
            size = Addresses.GetDownloadSize(keys);
        }
        catch (Exception ex)
        {
            Log.Error("Download size failed: " + ex.Message);
            Call(callback);
            yield break;
        }
        yield return size.Task;
        if (size.Status == AssetStatus.Succeeded && size.Result > 0)
        {
            var download = Addresses.DownloadDependencies(keys, MergeMode.Union, autoRelease: false);
            while (!download.IsDone)
            {
                var p = Progress(download);
                percent = p;
                hasDownLoadSize = (long)(p * totalDownLoadSize);
                Dispatcher.Event(LoadingEvent.LoadingBarProUp, p);
                yield return null;
            }
            if (download.Status != AssetStatus.Succeeded)
                Log.Error("Download failed: " + download.Error?.Message);
            Addresses.Release(download);
            Dispatcher.Event(LoadingEvent.LoadingBarProUp, 1f);
        }
        else if (size.Status != AssetStatus.Succeeded)
        {
            Log.Error("Download size failed: " + size.Error?.Message);
        }
        Addresses.Release(size);
        Call(callback);
    }

    /// <summary>Downloads the bundles of the keys (any key's bundles); a failure is thrown to the caller.</summary>
    public static Task DownLoadResAsync(List<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return DownloadAsync(Addresses.GetDownloadSize(keys), () => Addresses.DownloadDependencies(keys, MergeMode.Union, autoRelease: false));
    }

    public static Task DownLoadResAsync(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return DownloadAsync(Addresses.GetDownloadSize(key), () => Addresses.DownloadDependencies(key, autoRelease: false));
    }

    private static async Task DownloadAsync(AssetHandle<long> size, Func<AssetHandle> start)
    {
        try
        {
            await size.Task;
            ThrowIfFailed(size);
            if (size.Result <= 0)
                return;
            var download = start();
            try
            {
                await download.Task;
                ThrowIfFailed(download);
            }
            finally
            {
                Addresses.Release(download);
            }
        }
        finally
        {
            Addresses.Release(size);
        }
    }

    // A failed handle's task still completes normally, so the failure is raised here.
    private static void ThrowIfFailed(AssetHandle handle)
    {
        if (handle.Status != AssetStatus.Succeeded)
            throw handle.Error ?? new InvalidOperationException(handle.Name + " failed");
    }

    private static bool Initialized(AssetHandle init)
    {
        if (init.Status == AssetStatus.Succeeded)
            return true;
        Log.Error("Content catalogs failed to initialise: " + init.Error?.Message);
        return false;
    }

    private static float Progress(AssetHandle handle)
    {
        var download = handle.DownloadStatus.Percent;
        return download != 0 ? download : handle.PercentComplete;
    }

    private static void Release(AssetHandle? handle)
    {
        if (handle is not null)
            Addresses.Release(handle);
    }

    /// <summary>A bundle list is a JSON array of file names; anything else leaves the set as it is.</summary>
    private static bool ParseList(string body, out List<string> names, out string? failure)
    {
        names = [];
        failure = null;
        try
        {
            var parsed = JsonSerializer.Deserialize<List<string?>>(body);
            if (parsed is not null && parsed.All(n => !string.IsNullOrEmpty(n)))
            {
                names = parsed!;
                return true;
            }
            failure = "The bundle list is not an array of file names";
        }
        catch (JsonException ex)
        {
            failure = "The bundle list is not JSON: " + ex.Message;
        }
        return false;
    }

    /// <summary>
    /// A GET of the list's URL: over HTTP through the engine's web request, or from the device when the URL
    /// names a file there (the desktop's built-in folder is a plain folder). Yields the body text and the error text.
    /// </summary>
    private static async Task<(string Body, string? Error)> Get(string url)
    {
        var path = ResourceManager.LocalPathOf(url);
        if (path is not null)
        {
            try
            {
                return (await File.ReadAllTextAsync(path), null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return ("", ex.Message);
            }
        }
        try
        {
            var response = await WebRequest.GetAsync(url);
            return (Encoding.UTF8.GetString(response.Body.Span), response.IsSuccess ? null : response.Error);
        }
        catch (ArgumentException ex)
        {
            return ("", ex.Message);
        }
    }

    private static void Call(Action<bool> callback, bool error)
    {
        try
        {
            callback(error);
        }
        catch (Exception ex)
        {
            Log.Error("CheckUpdate callback failed: " + ex);
        }
    }

    private static void Call(Action? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error("DownloadRes callback failed: " + ex);
        }
    }
}
