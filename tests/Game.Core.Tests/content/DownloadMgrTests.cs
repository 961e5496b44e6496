/*
 * Runs the start-up update and the explicit downloads against a loopback CDN, checking results
 * through log lines, recorded requests, progress events and what can be loaded afterwards. A
 * typical test starts the fixture without initializing, changes the sources or the published
 * files, and then calls CheckUpdate, which steps frames until the callback reports. Device and CDN
 * agree until a test rebuilds or edits the published folder, so that step decides whether there is
 * anything to update. Settings, counters and event listeners are static, so the constructor sets
 * them and Dispose puts them back.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace ZD.Tests.Content;

/// <summary>The start-up content update and the explicit downloads, over content built by the dev kit and served on loopback.</summary>
public sealed class DownloadMgrTests : IDisposable
{
    private readonly LoaderFixture _f = new();
    private readonly List<float> _percents = [];
    private readonly List<float> _bar = [];

    /// <summary>
    /// Sets the static state explicitly, since values left by an earlier test would change the
    /// outcome. Downloads are switched on here; a test that wants them off overrides that before
    /// starting.
    /// </summary>
    public DownloadMgrTests()
    {
        DownloadMgr.openDownLoad = true;
        DownloadMgr.WWWProtoHead = "";
        DownloadMgr.percent = 0;
        DownloadMgr.totalDownLoadSize = DownloadMgr.hasDownLoadSize = 0;
        DownloadMgr._updateResKeys.Clear();
        Options.openDowLoad = true;
        Options.isDebug = false;
        Dispatcher.On<float>(LoadingEvent.DownLoadPercent, _percents.Add);
        Dispatcher.On<float>(LoadingEvent.LoadingBarProUp, _bar.Add);
    }

    public void Dispose()
    {
        // The listeners add to this instance's lists, so they must go, or later tests would keep
        // feeding a finished one.
        Dispatcher.OffAll(LoadingEvent.DownLoadPercent);
        Dispatcher.OffAll(LoadingEvent.LoadingBarProUp);
        Options.openDowLoad = false;
        Options.isDebug = false;
        DownloadMgr.openDownLoad = true;
        DownloadMgr.WWWProtoHead = "";
        _f.Dispose();
    }

    /// <summary>
    /// The folder the CDN serves for this platform and version. Tests edit files in it to publish a
    /// catalog the build would not produce.
    /// </summary>
    private string CdnFolder => Path.Combine(_f.Output, "web", CDN.PlatformName, Options.version);

    /// <summary>
    /// Rebuilt from the log on each read, so an assertion sees the lines written up to that moment.
    /// </summary>
    private IReadOnlyList<string> Specials => [.. _f.Log.Lines.Where(l => l.Severity == LogSeverity.Information).Select(l => l.Text)];

    /// <summary>
    /// Returns what the callback reports, where true means an error. The nullable value tells "not
    /// called yet" from false, which would otherwise end the wait at once.
    /// </summary>
    private bool CheckUpdate()
    {
        bool? result = null;
        DownloadMgr.CheckUpdate(error => result = error);
        _f.FramesUntil(() => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// Rethrows the task's own exception, which lets a test assert on a failed download.
    /// </summary>
    private void Run(Task task)
    {
        _f.FramesUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Bytes still to be fetched for the keys; 0 means their bundles are already on the device.
    /// </summary>
    private long DownloadSize(params string[] keys)
    {
        var size = Addresses.GetDownloadSize(keys);
        _f.FramesUntil(() => size.IsDone);
        Addresses.Release(size);
        return size.Result;
    }

    private string LoadText(string address)
    {
        var handle = Addresses.LoadAsync<TextAsset>(address);
        _f.FramesUntil(() => handle.IsDone);
        // Passes the handle's error as the message, so a failed load shows its cause and not just
        // a false condition.
        Assert.True(handle.Status == AssetStatus.Succeeded, handle.Error?.ToString());
        var text = handle.Result!.Text;
        Addresses.Release(handle);
        return text;
    }

    [Fact]
    public void Without_the_download_setting_the_catalogs_load_and_nothing_is_asked_of_the_cdn()
    {
        Options.openDowLoad = false;
        // Without initializing, no catalogs are loaded beforehand, so the three found below were
        // loaded by the update check.
        _f.Start(initialize: false);

        Assert.False(CheckUpdate());

        Assert.Equal(1f, DownloadMgr.percent);
        Assert.Empty(_f.Requests);
        Assert.Equal(["catalog_loading", "catalog_main", "catalog_art"], Addresses.Catalogs.Select(c => c.Name));
    }

    [Fact]
    public void Unchanged_catalogs_read_the_built_in_lists_and_need_no_update()
    {
        Options.isDebug = true;
        _f.Start(initialize: false);

        Assert.False(CheckUpdate());

        // The expected set comes from the bundle files on disk, so the test holds whatever names
        // the build gives them.
        var builtIn = Directory.EnumerateFiles(Path.Combine(_f.BuiltIn, CDN.PlatformName), "*.bundle").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(builtIn, AssetUrlMgr.localResMap.Keys.Order());
        Assert.True(AssetUrlMgr.localResMap.Count >= 3);
        var listUrl = Addresses.LocalRuntimePath + "/" + CDN.PlatformName + "/localMain.json";
        Assert.Contains("localMain bundleCacheFileURL:" + listUrl, Specials);
        Assert.Contains(Specials, s => s.StartsWith("localArt bundleCacheFileContent:[]", StringComparison.Ordinal));
        Assert.Contains(Specials, s => s.StartsWith("本地资源:{\"", StringComparison.Ordinal));
        Assert.Contains("不需要更新!", Specials);
        Assert.DoesNotContain(Specials, s => s.StartsWith("更新== Size:", StringComparison.Ordinal));
        Assert.Empty(_f.Warnings);
        Assert.Empty(_f.Errors);
        // Comparing hashes is enough to see that nothing changed; no catalog body is requested.
        Assert.All(_f.Requests, r => Assert.EndsWith(".hash", r));
        // The built-in bundles now open from the device.
        Assert.Equal("hello", LoadText("UI/strings.txt"));
        Assert.DoesNotContain(_f.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void Changed_catalogs_are_updated_and_their_bundles_downloaded_with_progress()
    {
        _f.Start(initialize: false);
        // The edits come after Start, so the device keeps the old build and the CDN gets the new
        // one.
        _f.Write("main/UI/strings.txt", "hello again");
        _f.Write("art/Fast/f0.txt", "faster 0");
        // The server fails this file's bundle, and an update that fetches the changed art
        // catalog's bundles would fail with it.
        _f.DeleteSource("art/Broken/b.txt");
        _f.Rebuild();

        Assert.False(CheckUpdate());

        Assert.True(DownloadMgr.totalDownLoadSize > 0);
        // The size is logged in mebibytes with two decimals, so a few small text bundles round to
        // 0.00M even though the byte total is above zero.
        Assert.Contains(Specials, s => s.StartsWith("更新== Size: 0.00M", StringComparison.Ordinal));
        Assert.NotEmpty(_percents);
        Assert.All(_percents, p => Assert.InRange(p, 0f, 1f));
        Assert.Contains(Specials, s => s.StartsWith("下载进度：", StringComparison.Ordinal));
        Assert.InRange(DownloadMgr.hasDownLoadSize, 0, DownloadMgr.totalDownLoadSize);
        Assert.Empty(DownloadMgr._updateResKeys);
        Assert.Empty(_f.Errors);
        // Everything is on the device now, and the new content is what loads.
        Assert.Equal(0, DownloadSize("UI/strings.txt", "Fast/f0.txt", "Slow/s0.txt"));
        Assert.Equal("hello again", LoadText("UI/strings.txt"));
        Assert.Equal("faster 0", LoadText("Fast/f0.txt"));
    }

    [Fact]
    public void A_changed_catalog_whose_bundles_are_all_on_the_device_downloads_nothing()
    {
        _f.Start(initialize: false);
        // A new label changes the main catalog but none of its bundles, which are built in.
        _f.Write("content.json", """
            {
              "groups": [
                { "name": "loading", "builtIn": true },
                { "name": "main", "builtIn": true },
                { "name": "art" }
              ],
              "labels": { "ui": ["UI/**"], "hero": ["Models/**"] }
            }
            """);
        _f.Rebuild();

        Assert.False(CheckUpdate());

        // The size line appears even for zero bytes because a catalog did change. With unchanged
        // catalogs it is missing and 不需要更新! is logged instead.
        Assert.Contains("更新== Size: 0.00M", Specials);
        Assert.Equal(0, DownloadMgr.totalDownLoadSize);
        Assert.Empty(_percents);
        Assert.DoesNotContain(_f.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Contains(Addresses.Catalogs.Single(c => c.Name == "catalog_main").Keys, k => k == "hero");
    }

    [Fact]
    public void Five_mebibytes_are_logged_as_5_00_M_and_a_download_that_fails_its_check_reports_an_error()
    {
        _f.Start(initialize: false);
        // With Slow and Broken gone, art is left with one bundle, so the size set below is the
        // whole download.
        _f.DeleteSource("art/Slow/s0.txt");
        _f.DeleteSource("art/Slow/s1.txt");
        _f.DeleteSource("art/Slow/s2.txt");
        _f.DeleteSource("art/Broken/b.txt");
        _f.Rebuild();
        // The catalog claims the art's one bundle is 5 MiB; the bundle served is far smaller.
        var catalogPath = Path.Combine(CdnFolder, "catalog_art.json");
        var catalog = JsonNode.Parse(File.ReadAllText(catalogPath))!;
        var bundles = catalog["bundles"]!.AsArray();
        Assert.Single(bundles);
        // 5 * 1024 * 1024 bytes, which must be logged as exactly 5.00M.
        bundles[0]!["size"] = 5_242_880;
        var bytes = Encoding.UTF8.GetBytes(catalog.ToJsonString());
        File.WriteAllBytes(catalogPath, bytes);
        // The hash file must match the edited bytes, so that the catalog itself is accepted and
        // the failure comes later, from the bundle.
        File.WriteAllText(Path.Combine(CdnFolder, "catalog_art.hash"), Convert.ToHexStringLower(SHA256.HashData(bytes)));

        Assert.True(CheckUpdate());

        Assert.Contains("更新== Size: 5.00M", Specials);
        Assert.Equal(5_242_880, DownloadMgr.totalDownLoadSize);
        // The pending keys are cleared after a failed download too, so a later check does not
        // start with old ones.
        Assert.Empty(DownloadMgr._updateResKeys);
        // This message belongs to a failed check for updates. Here the check succeeded and the
        // download failed, so it must be absent.
        Assert.DoesNotContain(_f.Errors, e => e.StartsWith("获取更新失败!", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two faults strike at different stages: a missing hash fails the check itself, while a
    /// damaged catalog passes the check and fails when it is loaded.
    /// </summary>
    public static TheoryData<string> Faults => ["hash missing", "catalog damaged"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_check_or_catalog_update_reports_an_error_and_downloads_nothing(string fault)
    {
        _f.Start(initialize: false);
        if (fault == "hash missing")
        {
            File.Delete(Path.Combine(CdnFolder, "catalog_main.hash"));
        }
        else
        {
            var damaged = "{ not a catalog"u8.ToArray();
            File.WriteAllBytes(Path.Combine(CdnFolder, "catalog_art.json"), damaged);
            // The hash is computed over the damaged bytes, so the catalog is noticed as changed
            // and fails on its content, not on a mismatch.
            File.WriteAllText(Path.Combine(CdnFolder, "catalog_art.hash"), Convert.ToHexStringLower(SHA256.HashData(damaged)));
        }

        Assert.True(CheckUpdate());

        // Compares both ways: the message must appear for the missing hash and must not appear for
        // the damaged catalog.
        Assert.Equal(fault == "hash missing", _f.Errors.Any(e => e.StartsWith("获取更新失败!", StringComparison.Ordinal)));
        Assert.DoesNotContain(Specials, s => s.StartsWith("更新== Size:", StringComparison.Ordinal));
        Assert.DoesNotContain(_f.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));
        // The built-in lists were still read, so the built-in content works.
        Assert.NotEmpty(AssetUrlMgr.localResMap);
        Assert.Equal("hello", LoadText("UI/strings.txt"));
    }

    /// <summary>
    /// The cases are no file, a number after a valid name, a null entry, and an object in place of
    /// an array. In the second, a.bundle must not be kept either: a list is taken whole or not at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("[\"a.bundle\", 3]")]
    [InlineData("[null]")]
    [InlineData("{\"a.bundle\": true}")]
    public void A_missing_or_damaged_on_device_list_warns_and_leaves_the_bundle_set_alone(string content)
    {
        _f.Start(initialize: false);
        var list = Path.Combine(_f.BuiltIn, CDN.PlatformName, "localMain.json");
        if (content == "missing")
            File.Delete(list);
        else
            File.WriteAllText(list, content);

        // A bad list is not an update error; it costs a warning and that group's entries.
        Assert.False(CheckUpdate());

        var url = Addresses.LocalRuntimePath + "/" + CDN.PlatformName + "/localMain.json";
        // Exactly one warning shows that the other groups' lists were read without trouble.
        var warning = Assert.Single(_f.Warnings);
        Assert.EndsWith("\n" + url, warning);
        Assert.True(warning.Length > url.Length + 1, "the warning carries the error text");
        // The loading group's built-in bundle still came from its own list; the main ones are not built in now.
        Assert.Contains(AssetUrlMgr.localResMap.Keys, k => k.StartsWith("loading_", StringComparison.Ordinal));
        Assert.DoesNotContain(AssetUrlMgr.localResMap.Keys, k => k.StartsWith("main_", StringComparison.Ordinal) || k == "a.bundle");
    }

    [Fact]
    public void The_list_prefix_goes_before_the_local_path()
    {
        DownloadMgr.WWWProtoHead = "file://";
        _f.Start(initialize: false);

        Assert.False(CheckUpdate());

        Assert.Contains("localLoading bundleCacheFileURL:file://" + Addresses.LocalRuntimePath + "/" + CDN.PlatformName + "/localLoading.json", Specials);
        // Finding main's bundles proves the prefixed address was really read, not merely logged.
        Assert.Contains(AssetUrlMgr.localResMap.Keys, k => k.StartsWith("main_", StringComparison.Ordinal));
        Assert.Empty(_f.Warnings);
    }

    [Fact]
    public void DownloadRes_fetches_the_bundles_of_the_keys_driving_the_loading_bar()
    {
        _f.Start();
        var calls = 0;

        // The keys lie in two bundles, which is why two bundle requests are expected below.
        DownloadMgr.DownloadRes(["Fast/f0.txt", "Slow/s0.txt"], () => calls++);
        _f.FramesUntil(() => calls > 0);

        Assert.Equal(1f, _bar[^1]);
        Assert.All(_bar, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(0, DownloadSize("Fast/f0.txt", "Slow/s0.txt"));
        Assert.Equal(2, _f.Requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal)));

        // Nothing left to download: no bar, the callback still runs; a null callback is fine too.
        _bar.Clear();
        // Fast/f1.txt shares its bundle with Fast/f0.txt, which is already on the device, so there
        // is nothing to fetch.
        DownloadMgr.DownloadRes(["Fast/f1.txt"], () => calls++);
        DownloadMgr.DownloadRes(["Fast/f1.txt"], null);
        _f.FramesUntil(() => calls > 1);
        // The call with a null callback gives no signal when it ends, so two more frames let it
        // finish before the bar is checked.
        _f.Frames(2);
        Assert.Empty(_bar);

        // A size that cannot be asked for still calls back.
        DownloadMgr.DownloadRes(null!, () => calls++);
        _f.FramesUntil(() => calls > 2);
        Assert.Equal(2, _f.Requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal)));
    }

    [Fact]
    public void DownLoadResAsync_downloads_a_list_or_a_key_and_throws_a_failure()
    {
        _f.Start();

        Run(DownloadMgr.DownLoadResAsync(["Fast/f0.txt", "Slow/s0.txt"]));
        Run(DownloadMgr.DownLoadResAsync("Fast/f1.txt"));
        Assert.Equal(0, DownloadSize("Fast/f0.txt", "Slow/s0.txt"));
        var bundles = _f.Requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal));
        // Three keys but two requests, because both Fast files come from one bundle.
        Assert.Equal(2, bundles);

        Assert.ThrowsAny<Exception>(() => Run(DownloadMgr.DownLoadResAsync("Broken/b.txt")));
        // One failing key is enough to fail the whole list, even next to a key that can be served.
        Assert.ThrowsAny<Exception>(() => Run(DownloadMgr.DownLoadResAsync(["Fast/f2.txt", "Broken/b.txt"])));
        Assert.True(_f.BrokenRequests > 0);
        // A failed download must leave its bundle counted as missing, so that it can be asked for
        // again.
        Assert.NotEqual(0, DownloadSize("Broken/b.txt"));
    }
}
