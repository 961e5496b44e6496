/*
 * Exercises the loader's callback loads, scene loads, preload lists and file and HTTP helpers
 * against real content that the fixture builds and serves. xUnit makes a new instance for each
 * test, so each one gets its own started fixture and its own list of loading bar values. Callback
 * loads are waited for by stepping frames until the callback changes a local; task loads go
 * through the fixture's Run, which also calls LoaderMgr.Update before each frame. The loader,
 * dispatcher and address system are static, so Dispose drops the bar listener and the fixture
 * resets the rest.
 */
using Engine;

namespace ZD.Tests.Content;

/// <summary>Callback-style and scene loads, preload lists, the download-only preload and the file and HTTP helpers.</summary>
public sealed class LoaderCallbackTests : IDisposable
{
    private readonly LoaderFixture _f = new();
    /// <summary>
    /// Bar values in the order they were dispatched, so the last entry is the newest.
    /// </summary>
    private readonly List<float> _bar = [];

    public LoaderCallbackTests()
    {
        _f.Start();
        Dispatcher.On<float>(LoadingEvent.LoadingBarProUp, _bar.Add);
    }

    public void Dispose()
    {
        // The dispatcher is static: a listener left on it would outlive this instance and its
        // list.
        Dispatcher.OffAll(LoadingEvent.LoadingBarProUp);
        _f.Dispose();
    }

    [Fact]
    public void A_callback_load_records_an_unreleasable_reference_and_a_failure_logs_without_calling_back()
    {
        TextAsset? got = null;
        LoaderMgr.LoadAssetAsync<TextAsset>("Fast/f0.txt", t => got = t);
        // FramesUntil steps frames without calling LoaderMgr.Update, so this load finishes without
        // the loader's queue step.
        _f.FramesUntil(() => got is not null);
        Assert.Equal("fast 0", got!.Text);
        // One finished load against a floor of 101 expected ones, about 0.0099, although only one
        // was asked for.
        Assert.Equal(1f / 101, _bar[^1]);
        Assert.All(_bar, v => Assert.InRange(v, 0f, 1f));
        var record = LoaderMgr.AssetsOperationHandles["Fast/f0.txt"];
        Assert.Equal((1, false, false), (record.refCount, record.canRelease, record.isScene));
        LoaderMgr.Release("Fast/f0.txt");
        // With canRelease false the release only takes the count from 1 to 0; the record stays in
        // the map.
        Assert.Equal(0, LoaderMgr.AssetsOperationHandles["Fast/f0.txt"].refCount);

        var called = false;
        LoaderMgr.LoadAssetAsync<TextAsset>("Broken/b.txt", _ => called = true);
        _f.FramesUntil(() => _f.Errors.Any(e => e.StartsWith("加载失败：Broken/b.txt", StringComparison.Ordinal)));
        // Extra frames after the error line give a late callback the chance to show itself.
        _f.Frames(3);
        Assert.False(called);
        Assert.False(LoaderMgr.AssetsOperationHandles.ContainsKey("Broken/b.txt"));
    }

    [Fact]
    public void A_callback_load_of_an_address_whose_record_is_still_loading_never_calls_back()
    {
        // The gate must close before the request, so that the record found below belongs to a load
        // that cannot finish yet.
        _f.HoldSlow();
        LoaderMgr.sync = false;
        var queued = LoaderMgr.LoadAssetAsync<TextAsset>("Slow/s0.txt");
        // The queued request starts only through Update. Its record appears at the start of the
        // load, not at its end.
        _f.FramesUntil(() =>
        {
            LoaderMgr.Update();
            return LoaderMgr.AssetsOperationHandles.ContainsKey("Slow/s0.txt");
        });
        var called = false;
        LoaderMgr.LoadAssetAsync<TextAsset>("Slow/s0.txt", _ => called = true);
        // The count is still the queued caller's 1: the callback load added no reference to the
        // unfinished record.
        Assert.Equal(1, LoaderMgr.AssetsOperationHandles["Slow/s0.txt"].refCount);
        _f.OpenSlow();
        Assert.NotNull(_f.Run(queued));
        _f.Frames(3);
        Assert.False(called);
    }

    /// <summary>
    /// The count is preset to 7 and the list has four keys. Entering the game replaces the count
    /// with 4; otherwise it grows by one to 8.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 8)]
    public void A_key_list_loads_every_key_then_calls_back_once(bool enterGame, int loadCount)
    {
        LoaderMgr.isEnterGame = enterGame;
        LoaderMgr.Instance.LoadCount = 7;
        // One key is broken on purpose: its failure must not hold back the final callback.
        var keys = new List<string> { "UI/strings.txt", "Fast/f1.txt", "Broken/b.txt", "UI/logo.png" };
        var calls = 0;
        LoaderMgr.LoadAssetsAsync(keys, () => calls++);
        Assert.Equal(loadCount, LoaderMgr.Instance.LoadCount);
        // No frame has run yet, so the bar's zero is sent during the call itself.
        Assert.Equal(0f, _bar[0]);
        _f.FramesUntil(() => calls > 0);
        _f.Frames(3);
        Assert.Equal(1, calls);
        // The loader empties the list it was handed, so a caller that needs the keys afterwards
        // must keep its own copy.
        Assert.Empty(keys);
        Assert.True(LoaderMgr.AssetsOperationHandles.ContainsKey("UI/logo.png"));
        Assert.True(LoaderMgr.AssetsOperationHandles.ContainsKey("Fast/f1.txt"));

        var empty = 0;
        // With nothing to load, the callback and the bar's zero both come before the call returns.
        LoaderMgr.LoadAssetsAsync([], () => empty++);
        Assert.Equal((1, 0f), (empty, _bar[^1]));
    }

    [Fact]
    public void A_scene_that_two_loads_in_flight_recorded_twice_stays_until_its_second_release()
    {
        // Both calls are made before a frame runs, so neither finds a finished scene and each adds
        // its own reference.
        var first = LoaderMgr.LoadSceneAsync("Scenes/Town.scene", SceneLoadMode.Additive);
        var second = LoaderMgr.LoadSceneAsync("Scenes/Town.scene", SceneLoadMode.Additive);
        var town = _f.Run(first)!;
        Assert.NotNull(_f.Run(second));
        Assert.Equal(2, LoaderMgr.AssetsOperationHandles["Scenes/Town.scene"].refCount);

        // A null answer means no unload was started: the count only went from 2 to 1. The release
        // that reaches zero returns the unload operation.
        Assert.Null(LoaderMgr.ReleaseSceneAsync("Scenes/Town.scene"));
        Assert.True(town.Scene.IsLoaded);
        Assert.Equal(1, LoaderMgr.AssetsOperationHandles["Scenes/Town.scene"].refCount);

        Assert.NotNull(LoaderMgr.ReleaseSceneAsync("Scenes/Town.scene"));
        Assert.False(town.Scene.IsLoaded);
        Assert.Empty(LoaderMgr.AssetsOperationHandles);
    }

    [Fact]
    public void Scene_loads_record_the_scene_and_give_null_when_it_fails()
    {
        SceneInstance? town = null;
        LoaderMgr.LoadSceneAsync("Scenes/Town.scene", SceneLoadMode.Additive, s => town = s);
        _f.FramesUntil(() => town is not null);
        Assert.Equal("Town", town!.Scene.Name);
        Assert.True(town.IsActivated);
        var record = LoaderMgr.AssetsOperationHandles["Scenes/Town.scene"];
        Assert.Equal((1, true), (record.refCount, record.isScene));
        // Asking again once the scene is recorded gives the same instance and takes no further
        // reference, which is why the single release below unloads it.
        Assert.Same(town, _f.Run(LoaderMgr.LoadSceneAsync("Scenes/Town.scene", SceneLoadMode.Additive)));

        var unload = LoaderMgr.ReleaseSceneAsync("Scenes/Town.scene");
        Assert.NotNull(unload);
        Assert.False(town.Scene.IsLoaded);
        Assert.Empty(LoaderMgr.AssetsOperationHandles);

        // Both locals start with the opposite of the expected outcome, so only a callback that
        // passes null can satisfy the checks.
        var failed = true;
        SceneInstance? none = town;
        LoaderMgr.LoadSceneAsync("Scenes/Nowhere.scene", SceneLoadMode.Additive, s => (none, failed) = (s, false));
        _f.FramesUntil(() => !failed);
        Assert.Null(none);
        Assert.Null(_f.Run(LoaderMgr.LoadSceneAsync("Scenes/Nowhere.scene", SceneLoadMode.Additive)));
        // One error line for each of the two attempts: the scene's first failure does not silence
        // the second.
        Assert.Equal(2, _f.Errors.Count(e => e.StartsWith("加载失败：Scenes/Nowhere.scene", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_queued_preload_moves_to_the_main_queue_when_a_caller_asks_and_a_failed_address_is_skipped()
    {
        var loaded = new List<string>();
        LoaderMgr.OnResLoaded = loaded.Add;
        // Failing once first marks the address as bad, so the preload below leaves it out of the
        // loading map.
        Assert.Null(_f.Run(LoaderMgr.LoadAssetAsync<TextAsset>("Broken/b.txt")));
        LoaderMgr.PreloadAssetsAsync(["Broken/b.txt", "Fast/f2.txt", "UI/strings.txt"], needLoadedCallback: true);
        Assert.False(LoaderMgr.IsLoadingMap.ContainsKey("Broken/b.txt"));

        // The address is still waiting as a preload here. The caller's request takes it over, so
        // its record ends with one reference and the preload flag off.
        var asked = LoaderMgr.LoadAssetAsync<TextAsset>("Fast/f2.txt", default, false, LoadPriority.One);
        Assert.Equal("fast 2", _f.Run(asked)!.Text);
        var record = LoaderMgr.AssetsOperationHandles["Fast/f2.txt"];
        Assert.Equal((1, false), (record.refCount, record.preload));

        _f.FramesUntil(() =>
        {
            LoaderMgr.Update();
            return LoaderMgr.AssetsOperationHandles.ContainsKey("UI/strings.txt") && LoaderMgr.IsLoadingMap.Count == 0;
        });
        Assert.True(LoaderMgr.AssetsOperationHandles["UI/strings.txt"].preload);
        // The request that moved to the main queue keeps asking for the hook.
        Assert.Equal(["Fast/f2.txt", "UI/strings.txt"], loaded.Order());

        // Already recorded: only the loaded hook runs.
        LoaderMgr.PreloadAssetsAsync(["UI/strings.txt"], needLoadedCallback: true);
        // No frame is stepped after the call, so the hook for a recorded address runs inside it.
        Assert.Equal("UI/strings.txt", loaded[^1]);
        Assert.Equal(3, loaded.Count);
        Assert.Empty(LoaderMgr.IsLoadingMap);

        // Run needs a task with a result, so the continuation turns the plain task into one that
        // gives true.
        _f.Run(LoaderMgr.PreloadAssetsLoadingAsync(["UI/logo.png", "UI/strings.txt"]).ContinueWith(_ => true, TaskScheduler.Default));
        // Two addresses were passed, but UI/strings.txt already has a record, so only the logo is
        // counted.
        Assert.Equal(1, LoaderMgr.Instance.LoadCount);
        Assert.True(LoaderMgr.AssetsOperationHandles["UI/logo.png"].preload);
    }

    [Fact]
    public void Preload_downloads_the_bundles_and_the_remote_test_follows_the_first_bundle_url()
    {
        Assert.True(LoaderMgr.IsLocal("UI/logo.png"));
        // An unknown address also counts as local, so true does not prove that the asset exists.
        Assert.True(LoaderMgr.IsLocal("No/such.txt"));
        Assert.False(LoaderMgr.IsLocal("Fast/f0.txt"));
        var cdn = CDN.baseUrl;
        // The upper-case scheme shows that the remote test ignores case. The real address is put
        // back because the downloads below need it.
        CDN.baseUrl = "HTTPS://cdn.example";
        Assert.False(LoaderMgr.IsLocal("Fast/f0.txt"));
        CDN.baseUrl = cdn;

        Assert.False(Addresses.IsOnDevice("Fast/f0.txt"));
        _f.Run(LoaderMgr.Preload(["Fast/f0.txt", "Slow/s0.txt"]).ContinueWith(_ => true, TaskScheduler.Default));
        Assert.True(Addresses.IsOnDevice("Fast/f0.txt"));
        Assert.True(Addresses.IsOnDevice("Slow/s0.txt"));
        // The bundles are now on the device, but nothing was loaded from them: no record and no
        // asset in memory.
        Assert.Empty(LoaderMgr.AssetsOperationHandles);
        Assert.Equal(0, Addresses.System.Resources.LoadedAssetCount);
    }

    [Fact]
    public void File_and_http_helpers_read_text_assets_and_urls_and_answer_null_on_failure()
    {
        Assert.Equal("hello", _f.Run(LoaderMgr.GetFileText("UI/strings.txt")));
        Assert.Equal("bytes of data"u8.ToArray(), _f.Run(LoaderMgr.GetFileBytes("UI/data.bytes")));
        // The extra key is the label that the fixture gives to everything under UI, so both keys
        // together still select this one file.
        Assert.Equal("hello"u8.ToArray(), _f.Run(LoaderMgr.GetFileBytes("UI/strings.txt", "ui")));
        Assert.Null(_f.Run(LoaderMgr.GetFileBytes("No/such.txt")));
        // The helpers give back what they load, so callers have nothing to release.
        Assert.Empty(LoaderMgr.AssetsOperationHandles);
        Assert.Equal(0, Addresses.System.Resources.LoadedAssetCount);

        var hash = CDN.Path + CDN.PlatformName + "/1.0.0/catalog_art.hash";
        var text = _f.Run(LoaderMgr.GetHttpString(hash));
        Assert.False(string.IsNullOrEmpty(text));
        // The fixture's request filter stores this header by path, which shows that GetHttpString
        // sends it even though it only reads.
        Assert.Equal("application/json", _f.ContentTypes[new Uri(hash).AbsolutePath]);
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(_f.Run(LoaderMgr.GetWWWBytes(hash))!));

        Assert.Null(_f.Run(LoaderMgr.GetWWWBytes(CDN.Path + "missing.bin")));
        Assert.Null(_f.Run(LoaderMgr.GetHttpString(CDN.Path + "missing.json")));
        Assert.Null(_f.Run(LoaderMgr.GetHttpString("not a url")));
        // Only the first line of each entry is compared, in call order. The missing asset asked of
        // GetFileBytes above is not among them, so that failure logs no error.
        Assert.Equal(["GetWWWBytes error!" + CDN.Path + "missing.bin", "请求http出错!" + CDN.Path + "missing.json", "请求http出错!not a url"], _f.Errors.Select(e => e.Split('\n')[0]));
    }
}
