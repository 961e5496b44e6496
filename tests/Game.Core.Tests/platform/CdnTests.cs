/*
 * Covers how CDN addresses are built and how `AssetUrlMgr` decides where a bundle is loaded from:
 * built into the game, unpacked on disk, or the CDN. It also covers the version query put on
 * catalog requests and the local catalog file that remembers unpacked bundles between runs. The
 * classes under test keep static state, so the constructor sets known values and `Cleanup`, called
 * by the fixture's `Dispose`, puts them back. Most expected URLs rest on the base URL and version
 * set in the constructor.
 */
using Engine;

namespace ZD.Tests.Platform;

public sealed class CdnTests : PlatformFixture
{
    private static readonly DateTimeOffset Noon = new(2025, 3, 10, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Field initializers run before any constructor body, so these two hold the values from before
    /// the test and `Cleanup` can restore them.
    /// </summary>
    private readonly string _baseUrl = CDN.baseUrl;
    private readonly string _version = Options.version;

    public CdnTests()
    {
        // The platform name is kept after its first read, so a name left by an earlier test would
        // end up in every URL here.
        CDN.ResetPlatformName();
        ZDFn.Reset();
        AssetUrlMgr.localResMap.Clear();
        AssetUrlMgr.cacheResMap.Clear();
        CDN.baseUrl = "https://cdn.example.com/game";
        Options.version = "1.2.3";
    }

    protected override void Cleanup()
    {
        Addresses.Use(null);
        CDN.ResetPlatformName();
        CDN.baseUrl = _baseUrl;
        Options.version = _version;
        // The platform name theory leaves these flags inverted, so both must be cleared for later
        // tests.
        Options.isWx = Options.isTT = false;
        ZDFn.Reset();
        AssetUrlMgr.localResMap.Clear();
        AssetUrlMgr.cacheResMap.Clear();
    }

    /// <summary>
    /// The bundle info is what separates this from `Asset`: only a location that has it is looked
    /// up by name in the resource maps.
    /// </summary>
    private static AssetLocation Bundle(string primaryKey, string internalId) =>
        new(primaryKey, internalId, "bundle", typeof(object), bundle: new BundleInfo(primaryKey, 10, new string('0', 64)));

    private static AssetLocation Asset(string internalId) => new("Some/Address", internalId, "texture", typeof(object));

    /// <summary>
    /// The edit changes the request in place, so the result is read back from the request.
    /// </summary>
    private static string Edited(string url)
    {
        var request = new ContentWebRequest(url);
        AssetUrlMgr.EditWebRequestURL(request);
        return request.Url;
    }

    [Theory]
    [InlineData(true, true, "WX")]
    [InlineData(true, false, "WX")]
    [InlineData(false, true, "TT")]
    [InlineData(false, false, "WebGL")]
    public void The_platform_name_is_decided_once_mini_game_platforms_first(bool wx, bool tt, string name)
    {
        Options.isWx = wx;
        Options.isTT = tt;

        // This first read fixes the name. With both flags set, WX wins over TT.
        Assert.Equal(name, CDN.PlatformName);
        Options.isWx = !wx;
        Options.isTT = !tt;
        // Both flags are now inverted, yet the name must stay, or URLs built early and late in one
        // run would point at different folders.
        Assert.Equal(name, CDN.PlatformName);
    }

    [Fact]
    public void Catalog_and_preload_urls_follow_the_server_layout()
    {
        // The path is the base URL plus `serverUrl`, which is "web" unless changed. The loading
        // path does not depend on it.
        Assert.Equal("https://cdn.example.com/game/web/", CDN.Path);
        Assert.Equal("https://cdn.example.com/game/loading/", CDN.LoadingPath);
        Assert.Equal("https://cdn.example.com/game/web/WebGL/1.2.3/catalog_main.json", CDN.CatalogMain);
        Assert.Equal("https://cdn.example.com/game/web/WebGL/1.2.3/catalog_art.json", CDN.CatalogArt);
        Assert.Equal("https://cdn.example.com/game/loading/WebGL/1.2.3/catalog_loading.json", CDN.CatalogLoading);
        Assert.Equal("https://cdn.example.com/game/loading/Preload/1.2.3/levelRes.json", CDN.LevelResPath);
        // `Cleanup` does not restore `serverUrl`, so the finally block has to, even when the
        // assertion fails.
        CDN.serverUrl = "beta";
        try
        {
            Assert.Equal("https://cdn.example.com/game/beta/WebGL/1.2.3/catalog_main.json", CDN.CatalogMain);
        }
        finally
        {
            CDN.serverUrl = "web";
        }
    }

    [Fact]
    public void A_built_in_bundle_beats_an_unpacked_one_and_both_beat_the_cdn()
    {
        AssetUrlMgr.UpdateLocalRes(["both.bundle", "local.bundle"]);
        AssetUrlMgr.UpdateCacheRes(["both.bundle", "cached.bundle"]);
        var unpacked = Path.Combine(AppInfo.PersistentDataPath, "RemoteZip");

        // The name is in both maps and the built-in copy wins. The local path has a platform
        // folder but no version, unlike the CDN path.
        Assert.Equal(Addresses.LocalRuntimePath + "/WebGL/both.bundle", AssetUrlMgr.CustomTransform(Bundle("both.bundle", "cdn/WebGL/1.2.3/both.bundle")));
        // Only the part of the key after the last separator is matched, and the next case shows
        // that a backslash counts as one too.
        Assert.Equal(Addresses.LocalRuntimePath + "/WebGL/local.bundle", AssetUrlMgr.CustomTransform(Bundle("deep/folder/local.bundle", "cdn/x")));
        // Unpacked bundles lie directly in the root folder, with no platform or version below it.
        Assert.Equal(unpacked + "/cached.bundle", AssetUrlMgr.CustomTransform(Bundle("other\\cached.bundle", "loading/x")));
        Assert.Equal(AssetUrlMgr.rootDir, unpacked);
        Assert.Equal("https://cdn.example.com/game/web/WebGL/1.2.3/remote.bundle", AssetUrlMgr.CustomTransform(Bundle("remote.bundle", "cdn/WebGL/1.2.3/remote.bundle")));
        // Only bundles are matched by name; an asset's id passes through.
        Assert.Equal("local.bundle", AssetUrlMgr.CustomTransform(Asset("local.bundle")));
    }

    /// <summary>
    /// The start of the id decides whether anything is replaced; after that each occurrence is. So
    /// "cdn/a/cdn/b" gets the URL twice, while "art/cdn/x.bundle" stays as it is because it does
    /// not begin with the prefix. Backslashes that are not part of a prefix are kept.
    /// </summary>
    [Theory]
    [InlineData("cdn/a/cdn/b", "https://cdn.example.com/game/web/a/https://cdn.example.com/game/web/b")]
    [InlineData("cdn\\a\\b.bundle", "https://cdn.example.com/game/web/a\\b.bundle")]
    [InlineData("loading/WebGL/1.2.3/catalog_loading.json", "https://cdn.example.com/game/loading/WebGL/1.2.3/catalog_loading.json")]
    [InlineData("loading\\x\\loading\\y", "https://cdn.example.com/game/loading/x\\https://cdn.example.com/game/loading/y")]
    [InlineData("art/cdn/x.bundle", "art/cdn/x.bundle")]
    [InlineData("UI/logo.png", "UI/logo.png")]
    [InlineData("", "")]
    public void Cdn_and_loading_prefixes_are_replaced_at_every_occurrence(string internalId, string expected)
    {
        // The bundle name is in neither map, so the result comes from the prefix rule alone.
        Assert.Equal(expected, AssetUrlMgr.CustomTransform(Bundle("unknown.bundle", internalId)));
    }

    [Fact]
    public void A_new_base_url_applies_to_the_next_location()
    {
        var location = Bundle("a.bundle", "cdn/a.bundle");
        Assert.Equal("https://cdn.example.com/game/web/a.bundle", AssetUrlMgr.CustomTransform(location));

        // The same location object is used again, which shows that the URL is worked out on each
        // call and not stored with the location.
        CDN.baseUrl = "http://127.0.0.1:9000";

        Assert.Equal("http://127.0.0.1:9000/web/a.bundle", AssetUrlMgr.CustomTransform(location));
    }

    [Fact]
    public void Hashes_are_always_fetched_fresh_and_catalogs_under_their_version()
    {
        var clock = PinClock(Noon);
        var now = Noon.ToUnixTimeMilliseconds();
        // With no version map yet, a catalog's .json URL is left alone, while a .hash URL already
        // gets the current time in milliseconds.
        Assert.Equal("https://h/catalog_main.json", Edited("https://h/catalog_main.json"));
        Assert.Equal("https://h/catalog_main.hash?v=" + now, Edited("https://h/catalog_main.hash"));
        clock.Now = Noon.AddMilliseconds(5);
        Assert.Equal("https://h/catalog_main.hash?v=" + (now + 5), Edited("https://h/catalog_main.hash"));

        // The version map is asked for first; `OnVersion` then delivers it as JSON text.
        ZDFn.GetVersionMap(null);
        ZDPluginObject.Instance.OnVersion("""{ "catalog_main": "42", "catalog_art": "a b" }""");

        // The map is looked up by file name without folder or extension, and the value is
        // percent-encoded, so "a b" becomes a%20b.
        Assert.Equal("https://h/web/WebGL/1/catalog_main.json?v=42", Edited("https://h/web/WebGL/1/catalog_main.json"));
        Assert.Equal("https://h/catalog_art.json?v=a%20b", Edited("https://h/catalog_art.json"));
        // Once a map exists, a catalog missing from it falls back to the time stamp. The .hash
        // request below ignores its map entry "42" and still uses the time.
        Assert.Equal("https://h/catalog_loading.json?v=" + (now + 5), Edited("https://h/catalog_loading.json"));
        Assert.Equal("https://h/catalog_main.hash?v=" + (now + 5), Edited("https://h/catalog_main.hash"));
        Assert.Equal("https://h/main_ui_0123.bundle", Edited("https://h/main_ui_0123.bundle"));
        Assert.Equal("https://h/levelRes.txt", Edited("https://h/levelRes.txt"));
    }

    [Fact]
    public void Init_installs_both_hooks_and_reads_the_unpacked_bundles_back()
    {
        AssetUrlMgr.UpdateCacheRes(["a.bundle", "b.bundle"]);
        Assert.Equal("""{"a.bundle":true,"b.bundle":true}""", File.ReadAllText(AssetUrlMgr.localCatalog));
        // Emptying the map in memory forces `Init` to get the names from the file written just
        // above.
        AssetUrlMgr.cacheResMap.Clear();
        PinClock(Noon);

        AssetUrlMgr.Init();

        Assert.Equal(["a.bundle", "b.bundle"], AssetUrlMgr.cacheResMap.Keys);
        Assert.Contains("cacheRes:{\"a.bundle\":true,\"b.bundle\":true}", Log.Texts);
        // These two calls go through the address system rather than `AssetUrlMgr`, so they pass
        // only if `Init` installed both hooks.
        Assert.Equal(AssetUrlMgr.rootDir + "/a.bundle", Addresses.System.Resources.TransformId(Bundle("a.bundle", "cdn/a.bundle")));
        Assert.Equal("https://h/x.hash?v=" + Noon.ToUnixTimeMilliseconds(), Addresses.System.Resources.PrepareRequest("https://h/x.hash").Url);
    }

    /// <summary>
    /// The cases are an empty file, an array, a value that is not a boolean, JSON cut off midway,
    /// and a bare null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[\"a.bundle\"]")]
    [InlineData("{\"a.bundle\":1}")]
    [InlineData("{\"a.bundle\":tru")]
    [InlineData("null")]
    public void A_local_catalog_that_is_empty_or_not_an_object_of_booleans_leaves_nothing_unpacked(string content)
    {
        Directory.CreateDirectory(AssetUrlMgr.rootDir);
        File.WriteAllText(AssetUrlMgr.localCatalog, content);
        // This marker shows whether `Init` replaced the map or left it untouched.
        AssetUrlMgr.cacheResMap["stale.bundle"] = true;

        AssetUrlMgr.Init();

        // An empty file counts as nothing to read: the map keeps its content and no warning is
        // logged. Any other bad content clears the map and logs exactly one warning that names the
        // file.
        Assert.Equal(content.Length == 0, AssetUrlMgr.cacheResMap.ContainsKey("stale.bundle"));
        // The cut-off JSON already names this bundle, so this also rules out a partly read
        // catalog.
        Assert.False(AssetUrlMgr.cacheResMap.ContainsKey("a.bundle"));
        Assert.Equal(content.Length == 0 ? 0 : 1, Log.Lines.Count(l => l.Severity == LogSeverity.Warning && l.Text.Contains(AssetUrlMgr.localCatalog, StringComparison.Ordinal)));
        // A bad catalog must not stop `Init` from installing the transform, or no bundle address
        // would be resolved.
        Assert.Equal(AssetUrlMgr.CustomTransform, Addresses.InternalIdTransform);
    }

    [Fact]
    public void A_failed_write_of_the_local_catalog_warns_and_keeps_the_names_in_memory_and_the_old_file()
    {
        AssetUrlMgr.UpdateCacheRes(["a.bundle"]);
        var rename = AtomicFile.Replace;
        // The rename step is a replaceable static delegate. Making it throw imitates a full disk
        // at the last moment of the write, and the finally block restores it for other tests.
        AtomicFile.Replace = static (_, _) => throw new IOException("disk full");
        try
        {
            AssetUrlMgr.UpdateCacheRes(["b.bundle"]);
        }
        finally
        {
            AtomicFile.Replace = rename;
        }

        // The failure is logged, not thrown, so this run can still use the bundle although the
        // file does not list it.
        Assert.True(AssetUrlMgr.cacheResMap.ContainsKey("b.bundle"));
        Assert.Equal("""{"a.bundle":true}""", File.ReadAllText(AssetUrlMgr.localCatalog));
        Assert.Contains(Log.Lines, l => l.Severity == LogSeverity.Warning && l.Text.Contains(AssetUrlMgr.localCatalog, StringComparison.Ordinal) && l.Text.Contains("disk full", StringComparison.Ordinal));
        // The catalog is the only file left, so the failed write cleaned up its temporary file.
        Assert.Equal([AssetUrlMgr.localCatalog], Directory.GetFiles(AssetUrlMgr.rootDir));
    }
}
