/*
 * Checks how the loader counts references, orders its queues, remembers failures and frees assets,
 * using real bundles from disk and the dev CDN. Requests wait in the loader until LoaderMgr.Update
 * starts them, and an engine frame then lets their continuations run; Tick does this a fixed
 * number of times, while the fixture's Run repeats it until a task ends. What was started, and in
 * which order, is read from the fixture's Opened list, and what is still held from the loader's
 * records and the address system's counters. Tests that need a load to stay in flight close the
 * fixture's gate on the Slow bundle first. The tests change static loader settings, which the
 * fixture resets around each one.
 */
using Engine;

namespace ZD.Tests.Content;

/// <summary>The loader's records, queues and scheduler over real content on disk and the dev CDN.</summary>
public sealed class LoaderMgrTests : IDisposable
{
    private readonly LoaderFixture _f = new();

    public LoaderMgrTests() => _f.Start();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Same order as the fixture's Run, update before frame, but for an exact number of steps, so a
    /// test can look at the queues while loads are still pending.
    /// </summary>
    private void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            LoaderMgr.Update();
            _f.Loop.RunFrame();
        }
    }

    [Fact]
    public void Two_queued_callers_share_one_record_and_two_releases_free_it()
    {
        // Both requests are queued before the first Update, so they meet in the loader and the
        // asset is opened once for two references.
        var first = LoaderMgr.LoadAssetAsync<TextAsset>("UI/strings.txt");
        var second = LoaderMgr.LoadAssetAsync<TextAsset>("UI/strings.txt");
        var a = _f.Run(first);
        var b = _f.Run(second);
        Assert.Equal("hello", a!.Text);
        Assert.Same(a, b);
        Assert.Single(_f.Opened, "UI/strings.txt");
        var record = LoaderMgr.AssetsOperationHandles["UI/strings.txt"];
        // A queued load sets canRelease, unlike a callback load, so the release that brings the
        // count to zero also removes the record and frees the asset.
        Assert.Equal((2, true, false), (record.refCount, record.canRelease, record.preload));

        LoaderMgr.Release("UI/strings.txt");
        Assert.Equal(1, LoaderMgr.AssetsOperationHandles["UI/strings.txt"].refCount);
        LoaderMgr.Release("UI/strings.txt");
        Assert.False(LoaderMgr.AssetsOperationHandles.ContainsKey("UI/strings.txt"));
        Assert.Equal(0, Addresses.System.Resources.LoadedAssetCount);

        // A later caller is served from the record without loading again.
        _f.Run(LoaderMgr.LoadAssetAsync<TextAsset>("UI/strings.txt"));
        // The freed asset had to be opened again, which makes two. The next request finds the
        // record, so the number stays at two.
        Assert.Equal(2, _f.Opened.Count(o => o == "UI/strings.txt"));
        Assert.Same(_f.Run(LoaderMgr.LoadAssetAsync<TextAsset>("UI/strings.txt")), LoaderMgr.AssetsOperationHandles["UI/strings.txt"].handle.Result);
        Assert.Equal(2, _f.Opened.Count(o => o == "UI/strings.txt"));
    }

    [Fact]
    public void A_batch_starts_lower_priority_values_first_and_the_main_queue_drains_every_second_frame()
    {
        // Remote requests, so the on-device lane leaves them to the batch.
        var low = LoaderMgr.LoadAssetAsync<TextAsset>("Fast/f0.txt", default, false, LoadPriority.Three);
        var high = LoaderMgr.LoadAssetAsync<TextAsset>("Fast/f1.txt", default, false, LoadPriority.One);
        LoaderMgr.Update();
        // The first Update leaves the queue alone and the second drains it; this is why other
        // tests tick twice before looking at Opened.
        Assert.Empty(_f.Opened);
        LoaderMgr.Update();
        // Priority One was queued last but opens first: the lower value wins over arrival order.
        Assert.Equal(["Fast/f1.txt", "Fast/f0.txt"], _f.Opened);
        Assert.Equal("fast 0", _f.Run(low)!.Text);
        Assert.Equal("fast 1", _f.Run(high)!.Text);
    }

    [Fact]
    public void On_device_requests_skip_the_batch_and_are_started_even_while_one_is_in_flight()
    {
        _f.HoldSlow();
        LoaderMgr.sync = false;
        var slow = LoaderMgr.LoadAssetAsync<TextAsset>("Slow/s0.txt");
        // Two ticks are enough for the main queue to start the slow load, which then stays in
        // flight behind the gate.
        Tick(2);
        Assert.Equal(["Slow/s0.txt"], _f.Opened);
        // The low-ranking priority Six shows that being on the device is what gets this request
        // started, not its priority.
        var local = LoaderMgr.LoadAssetAsync<TextAsset>("UI/strings.txt", default, false, LoadPriority.Six);
        Assert.Equal("hello", _f.Run(local)!.Text);
        Assert.False(slow.IsCompleted);
        _f.OpenSlow();
        Assert.Equal("slow 0", _f.Run(slow)!.Text);
    }

    [Fact]
    public void While_a_batch_is_in_flight_the_side_lane_starts_priority_zero_requests_five_at_a_time()
    {
        _f.HoldSlow();
        LoaderMgr.sync = false;
        // With room for two, the two gated loads fill the batch and keep it in flight for the
        // whole middle part of the test.
        LoaderMgr.maxLoadingCount = 2;
        var batch = new[] { LoaderMgr.LoadAssetAsync<TextAsset>("Slow/s0.txt"), LoaderMgr.LoadAssetAsync<TextAsset>("Slow/s1.txt") };
        Tick(2);
        Assert.Equal(2, _f.Opened.Count);

        var zero = Enumerable.Range(0, 7).Select(i => LoaderMgr.LoadAssetAsync<TextAsset>($"Fast/f{i}.txt", default, false, LoadPriority.Zero)).ToList();
        var other = LoaderMgr.LoadAssetAsync<TextAsset>("Slow/s2.txt", default, false, LoadPriority.Two);
        Tick(2);
        // The first two entries are the gated batch. Of the seven priority-zero requests only five
        // have started after two ticks; f5 and f6 wait for a later round.
        Assert.Equal(["Fast/f0.txt", "Fast/f1.txt", "Fast/f2.txt", "Fast/f3.txt", "Fast/f4.txt"], _f.Opened.Skip(2));
        _f.FramesUntil(() =>
        {
            LoaderMgr.Update();
            return zero.All(t => t.IsCompleted);
        });
        Assert.All(zero, t => Assert.NotNull(_f.Run(t)));
        // Priority Two does not qualify for the side lane, so this request is not even opened
        // until the gated batch has finished.
        Assert.DoesNotContain("Slow/s2.txt", _f.Opened);
        Assert.False(other.IsCompleted);

        _f.OpenSlow();
        Assert.All(batch, t => Assert.NotNull(_f.Run(t)));
        Assert.Equal("slow 2", _f.Run(other)!.Text);
    }

    [Fact]
    public void An_address_that_failed_once_is_answered_null_without_asking_again()
    {
        Assert.Null(_f.Run(LoaderMgr.LoadAssetAsync<TextAsset>("Broken/b.txt")));
        // The number of requests made by the first failure is a baseline only; what matters is
        // that it does not grow below.
        var requests = _f.BrokenRequests;
        Assert.True(requests > 0);
        Assert.Contains(_f.Warnings, w => w.StartsWith("fail to load Broken/b.txt Failed", StringComparison.Ordinal));
        Assert.Equal(1, LoaderMgr.errorMap["Broken/b.txt"]);
        Assert.False(LoaderMgr.AssetsOperationHandles.ContainsKey("Broken/b.txt"));
        Assert.False(LoaderMgr.IsLoadingMap.ContainsKey("Broken/b.txt"));

        var again = LoaderMgr.LoadAssetAsync<TextAsset>("Broken/b.txt");
        // The answer is there at once, with no Update or frame in between, because the error map
        // is consulted before anything is queued.
        Assert.True(again.IsCompleted);
        Assert.Null(_f.Run(again));
        Assert.Null(_f.Run(LoaderMgr.LoadAssetToTopLevelAsync<TextAsset>("Broken/b.txt")));
        Assert.Null(_f.Run(LoaderMgr.PreloadAssetToTopLevelAsync<TextAsset>("Broken/b.txt")));
        // Neither the queued form nor the two top-level forms went back to the CDN for the failed
        // address.
        Assert.Equal(requests, _f.BrokenRequests);
        Assert.Equal(1, _f.Opened.Count(o => o == "Broken/b.txt"));
    }

    [Fact]
    public void Preloads_count_on_the_loading_bar_against_at_least_101_outside_the_enter_game_phase()
    {
        var bar = new List<float>();
        Dispatcher.On<float>(LoadingEvent.LoadingBarProUp, bar.Add);
        try
        {
            // ToList makes all three calls run now; a lazy sequence would not have raised
            // LoadCount before it is read.
            var loads = new[] { "UI/strings.txt", "UI/data.bytes", "UI/logo.png" }.Select(a => LoaderMgr.PreloadAssetToTopLevelAsync<object>(a)).ToList();
            Assert.Equal(3, LoaderMgr.Instance.LoadCount);
            foreach (var load in loads)
                Assert.NotNull(_f.Run(load));
            // Three loads are expected, yet each step is measured against 101, so a short list
            // cannot fill the bar.
            Assert.Equal([1f / 101, 2f / 101, 3f / 101], bar);

            LoaderMgr.isEnterGame = true;
            // A dispatch counts one more finished load before it reports: the first gives 2 of 2,
            // which is 1, and the second would give 3 of 2 but is held at 1.
            LoaderMgr.Instance.LoadCount = 2;
            LoaderMgr.Instance.FinishCount = 1;
            LoaderMgr.Instance.DispatchLoadingEvent();
            LoaderMgr.Instance.DispatchLoadingEvent();
            Assert.Equal([1f, 1f], bar[^2..]);
            LoaderMgr.isEnterGame = false;
            // Far more finished loads than the floor of 101. Outside the enter-game phase the bar
            // stops at 0.9999 and does not reach 1.
            LoaderMgr.Instance.FinishCount = 500;
            LoaderMgr.Instance.DispatchLoadingEvent();
            Assert.Equal(0.9999f, bar[^1]);
        }
        finally
        {
            Dispatcher.OffAll(LoadingEvent.LoadingBarProUp);
        }
    }

    [Fact]
    public void A_preloaded_record_nobody_referenced_only_counts_down_on_release_until_released_as_a_preload()
    {
        var texture = _f.Run(LoaderMgr.PreloadAssetToTopLevelAsync<Texture>("UI/logo.png"));
        Assert.NotNull(texture);
        var record = LoaderMgr.AssetsOperationHandles["UI/logo.png"];
        // A preload takes no reference: the count starts at zero and the preload flag marks the
        // record for a bulk release.
        Assert.Equal((0, false, true), (record.refCount, record.canRelease, record.preload));

        LoaderMgr.Release("UI/logo.png");
        // With canRelease false, a release lowers the count even below zero and the record stays,
        // so a count of zero or less does not mean the asset is gone.
        Assert.Equal(-1, LoaderMgr.AssetsOperationHandles["UI/logo.png"].refCount);

        Assert.NotNull(_f.Run(LoaderMgr.PreloadAssetToTopLevelAsync<TextAsset>("UI/strings.txt")));
        // Taking a reference to a preloaded record clears its preload flag, which protects it from
        // the bulk release on the next line.
        Assert.Equal("hello", _f.Run(LoaderMgr.LoadAssetAsync<TextAsset>("UI/strings.txt"))!.Text);
        LoaderMgr.ReleaseAllPreloadRes();
        Assert.False(LoaderMgr.AssetsOperationHandles.ContainsKey("UI/logo.png"));
        Assert.True(LoaderMgr.AssetsOperationHandles.ContainsKey("UI/strings.txt"), "a referenced record is no longer a preload");

        // Clear also drops records that are still referenced, here UI/strings.txt with its one
        // caller.
        LoaderMgr.Clear();
        Assert.Empty(LoaderMgr.AssetsOperationHandles);
        Assert.Equal(0, Addresses.System.Resources.LoadedAssetCount);
    }

    [Fact]
    public void A_releasing_preload_that_finishes_after_a_caller_took_the_asset_leaves_the_caller_s_reference()
    {
        // Loaded and released first, so no record is left and the preload below has to start a
        // load of its own.
        _f.Run(LoaderMgr.LoadAssetAsync<TextAsset>("UI/strings.txt"));
        LoaderMgr.Release("UI/strings.txt");
        Assert.False(LoaderMgr.AssetsOperationHandles.ContainsKey("UI/strings.txt"));

        // The preload asks for release once loaded; a caller joins the same load before it finishes.
        var preload = LoaderMgr.PreloadAssetToTopLevelAsync<TextAsset>("UI/strings.txt", release: true);
        var caller = LoaderMgr.LoadAssetAsync<TextAsset>("UI/strings.txt");
        Assert.NotNull(_f.Run(preload));
        var text = _f.Run(caller);

        Assert.Equal("hello", text!.Text);
        // The preload's own release must not use up the caller's reference; if it did, the count
        // would be 0 or the record gone.
        Assert.Equal(1, LoaderMgr.AssetsOperationHandles["UI/strings.txt"].refCount);
        Assert.True(Addresses.System.Resources.LoadedAssetCount > 0, "the caller's asset was freed under it");
        LoaderMgr.Release("UI/strings.txt");
        Assert.False(LoaderMgr.AssetsOperationHandles.ContainsKey("UI/strings.txt"));
        Assert.Equal(0, Addresses.System.Resources.LoadedAssetCount);
    }

    [Fact]
    public void The_preload_queue_keeps_starting_batches_until_it_is_empty()
    {
        LoaderMgr.sync = false;
        // Eight addresses at three to a batch need three rounds, so the queue has to go on after
        // its first batch.
        LoaderMgr.preloadMaxLoadingCount = 3;
        var addresses = Enumerable.Range(0, 8).Select(i => $"Fast/f{i}.txt").ToList();
        LoaderMgr.PreloadAssetsAsync(addresses);

        _f.FramesUntil(() =>
        {
            LoaderMgr.Update();
            // A record can exist while its asset is still loading, so the loading map must be
            // empty as well.
            return addresses.All(LoaderMgr.AssetsOperationHandles.ContainsKey) && LoaderMgr.IsLoadingMap.Count == 0;
        });
        // Preloads are opened in the order of the list, across batches too.
        Assert.Equal(addresses, _f.Opened);
        Assert.All(addresses, a => Assert.True(LoaderMgr.AssetsOperationHandles[a].preload));
    }

    [Fact]
    public void A_composite_request_loads_the_intersection_of_its_keys_under_the_composite_address()
    {
        // The keys in the order given, then the type's name, joined with dollar signs. Such an
        // address serves as the record's key.
        Assert.Equal("UI/logo.png$ui$Texture", LoaderMgr.CompositeAddress<Texture>(["UI/logo.png", "ui"]));
        var texture = _f.Run(LoaderMgr.LoadAssetAsync<Texture>(default, false, LoadPriority.One, "UI/icon.png", "ui"));
        // The label covers both images under UI; the 2 by 2 size proves that the first key
        // narrowed the result to the icon, as the logo is 4 by 2.
        Assert.Equal((2, 2), (texture!.Width, texture.Height));
        Assert.Equal(1, LoaderMgr.AssetsOperationHandles["UI/icon.png$ui$Texture"].refCount);
        // Release finds the record by the same keys and type, so they must match those of the
        // load.
        LoaderMgr.Release<Texture>("UI/icon.png", "ui");
        Assert.Empty(LoaderMgr.AssetsOperationHandles);

        // A union returns the assets of either key, in key order: the logo first, then the icon.
        var all = _f.Run(LoaderMgr.LoadAssetsAsync<Texture>(MergeMode.Union, default, "UI/logo.png", "UI/icon.png"));
        Assert.Equal([(4, 2), (2, 2)], all!.Select(t => (t.Width, t.Height)));
        // No asset carries both addresses, so the intersection is empty: the caller gets null and
        // a warning is logged.
        Assert.Null(_f.Run(LoaderMgr.LoadAssetAsync<Texture>("UI/logo.png", "Fast/f0.txt")));
        Assert.Contains(_f.Warnings, w => w.StartsWith("Failed to load UI/logo.png$Fast/f0.txt$Texture", StringComparison.Ordinal));
    }

    [Fact]
    public void A_direct_load_records_a_releasable_reference_and_a_failure_counts_without_a_record()
    {
        // Bypasses the queues, so the request itself starts the load.
        LoaderMgr.useBatch = false;
        var bytes = _f.Run(LoaderMgr.LoadAssetAsync<TextAsset>("UI/data.bytes"));
        Assert.Equal("bytes of data", bytes!.Text);
        Assert.Equal((1, true), (LoaderMgr.AssetsOperationHandles["UI/data.bytes"].refCount, LoaderMgr.AssetsOperationHandles["UI/data.bytes"].canRelease));
        LoaderMgr.Release("UI/data.bytes");
        Assert.Empty(LoaderMgr.AssetsOperationHandles);
        Assert.Equal(0, Addresses.System.Resources.LoadedAssetCount);

        Assert.Null(_f.Run(LoaderMgr.LoadAssetAsync<TextAsset>("No/such.txt", default, false)));
        Assert.Contains(_f.Warnings, w => w.StartsWith("fail load No/such.txt Failed", StringComparison.Ordinal));
        // Direct failures go into the same error map as queued ones and leave nothing behind in
        // the loading map.
        Assert.Equal(1, LoaderMgr.errorMap["No/such.txt"]);
        Assert.Empty(LoaderMgr.IsLoadingMap);

        using var cancel = new CancellationTokenSource();
        LoaderMgr.sync = false;
        _f.HoldSlow();
        var slow = LoaderMgr.LoadAssetAsync<TextAsset>("Slow/s2.txt", cancel.Token, false);
        // Lets the load get under way before it is cancelled; the closed gate keeps it from
        // finishing.
        _f.Frames(2);
        cancel.Cancel();
        // Cancelling gives the caller null, not an exception, and clears the loading entry without
        // leaving a record.
        Assert.Null(_f.Run(slow));
        Assert.Empty(LoaderMgr.IsLoadingMap);
        Assert.Empty(LoaderMgr.AssetsOperationHandles);

        // The cancelled load's handle was given back: once the asset arrives nothing keeps it.
        _f.OpenSlow();
        _f.FramesUntil(() => Addresses.System.Resources.LoadedAssetCount == 0);
        Assert.Equal(0, Addresses.System.Resources.OpenBundleCount);
    }

    [Fact]
    public void The_empty_queue_hook_runs_once_eleven_ticks_after_the_last_batch_and_a_failing_hook_is_logged()
    {
        var calls = 0;
        LoaderMgr.LoadEmptyFn = () =>
        {
            // Counted before the throw, so the wait below sees the call although the hook fails.
            calls++;
            throw new InvalidOperationException("hook broke");
        };
        var load = LoaderMgr.LoadAssetAsync<TextAsset>("Fast/f0.txt");
        var ticks = 0;
        _f.FramesUntil(() =>
        {
            LoaderMgr.Update();
            ticks++;
            return calls > 0;
        });
        // The hook fires only after the last load has ended, not merely when the queue has nothing
        // left to start.
        Assert.True(load.IsCompleted);
        // Many more idle ticks show that an empty queue does not set the hook off again, even
        // though its only run threw.
        Tick(30);
        Assert.Equal(1, calls);
        Assert.Contains(_f.Errors, e => e.Contains("hook broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases fix the order of the rules. In a.jpg.bytes the image ending wins over the bytes
    /// ending that would make it a TextAsset. A composite address is judged by its last part, and
    /// Material there gives plain object although a .mat address gives Material. The pre_eff_
    /// address has no extension and still counts as a template, while a scene address falls back to
    /// object.
    /// </summary>
    [Theory]
    [InlineData("UI/logo.png", typeof(Texture))]
    [InlineData("a.jpg.bytes", typeof(Texture))]
    [InlineData("LoadingCode/Loading.dll.bytes", typeof(TextAsset))]
    [InlineData("a$b$TextAsset", typeof(TextAsset))]
    [InlineData("a$b$Texture", typeof(Texture))]
    [InlineData("a$b$Material", typeof(object))]
    [InlineData("Music/theme.wav", typeof(AudioClip))]
    [InlineData("Sound/hit.mp3", typeof(AudioClip))]
    [InlineData("Models/hero.template", typeof(ObjectTemplate))]
    [InlineData("pre_eff_fire", typeof(ObjectTemplate))]
    [InlineData("Anim/run.anim", typeof(AnimationClip))]
    [InlineData("Meshes/rock.asset", typeof(Mesh))]
    [InlineData("Shaders/hero.mat", typeof(Material))]
    [InlineData("Scenes/Town.scene", typeof(object))]
    public void The_kind_comes_from_the_address_by_the_first_matching_rule(string address, Type kind)
    {
        // The flags are preload, release, sync and needLoadedCallback, in that order. Only release
        // is false, so swapping it with another would fail the check.
        var info = LoaderMgr.AddressToLoaderInfo(address, true, false, true, true);
        Assert.Equal((kind, address, true, false, true, true, LoadPriority.Zero), (info.type, info.address, info.preload, info.release, info.sync, info.needLoadedCallback, info.priority));
    }
}
