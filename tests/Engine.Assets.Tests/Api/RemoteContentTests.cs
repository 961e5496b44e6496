/*
 * Runs the update and download path end to end: the fixture builds content, a DevCdn or Nginx
 * serves the output folder, and an AddressSystem checks the catalogs, downloads bundles and loads
 * from them. The transformed and requested lists record the location ids that were mapped and the
 * URLs that were sent, so a test can tell network use from cache use. Systems created from one
 * fixture share its cache on disk, which is how a later system finds what an earlier one
 * downloaded.
 */
using System.Net;
using DevKit;

namespace Engine.Assets.Tests;

/// <summary>Content served over loopback by the dev CDN (and nginx): updates, downloads, the hooks and the cache.</summary>
public sealed class RemoteContentTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Addresses from the art catalog, which has no built-in bundles, so their download size starts
    /// above zero.
    /// </summary>
    private static readonly string[] _artKeys = ["Models/cube.mesh", "Models/hero.template", "Shaders/hero.mat"];

    /// <summary>
    /// Three systems run in turn over one fixture: the first fills the cache, the second finds one
    /// changed catalog and fetches one bundle, and the third loads with the server gone. Each stage
    /// relies on the state left by the one before, so they cannot be reordered.
    /// </summary>
    [Fact]
    public async Task An_update_downloads_only_changed_bundles_and_later_loads_come_from_the_cache_offline()
    {
        _f.Build();
        // Port 0 asks the operating system for a free port, so concurrent runs do not collide;
        // cdn.Url carries the port that was chosen.
        var cdn = await DevCdn.StartAsync(_f.Output, 0);
        var transformed = new List<string>();
        var requested = new List<string>();
        using (var system = _f.CreateSystem(cdn.Url, transformed, requested))
        {
            _f.Complete(system.Initialize());
            Assert.Equal(["catalog_loading", "catalog_main", "catalog_art"], system.Catalogs.Select(c => c.Name));
            Assert.True(system.IsOnDevice("UI/logo.png"));
            Assert.False(system.IsOnDevice("Models/cube.mesh"));
            Assert.StartsWith(_f.BuiltIn, system.FirstBundleUrl("UI/logo.png"));
            Assert.StartsWith(cdn.Url + "/web/WebGL/1.0.0/art_models_", system.FirstBundleUrl("Models/cube.mesh"));
            // The player was built together with the served content, so the catalog hashes agree
            // and no update is listed.
            Assert.Empty(_f.Complete(system.CheckForCatalogUpdates()));

            var allKeys = system.Catalogs.SelectMany(c => c.Keys).ToList();
            var size = _f.Complete(system.GetDownloadSize(allKeys));
            // The expected size is worked out separately, from the catalogs' own bundle entries,
            // so a bundle shared by several keys counts once. ToList fixes the set now: evaluated
            // after the download, the query would come back empty and the check on requested URLs
            // would have nothing to test.
            var remoteBundles = system.Catalogs.SelectMany(c => c.Locations).Where(l => l.IsBundle && !system.Resources.IsBundleOnDevice(l)).ToList();
            Assert.Equal(remoteBundles.Sum(b => b.Bundle!.Size), size);
            Assert.True(size > 0);

            var download = system.DownloadDependencies(allKeys, MergeMode.Union);
            var seen = new List<long>();
            // Frames are run by hand instead of through Complete so that progress can be sampled
            // after each one.
            while (!download.IsDone)
            {
                _f.RunFrame();
                seen.Add(download.DownloadStatus.DownloadedBytes);
                Thread.Sleep(1);
            }
            Assert.Equal(AssetStatus.Succeeded, download.Status);
            Assert.Equal(new DownloadStatus(size, size, true), download.DownloadStatus);
            Assert.Equal(1f, download.PercentComplete);
            // Equality with its own sorted copy proves that the sampled byte count never went
            // down.
            Assert.Equal(seen.Order(), seen);
            Assert.Equal(0, _f.Complete(system.GetDownloadSize(allKeys)));
            Assert.All(remoteBundles, b => Assert.Contains(requested, url => url.EndsWith(b.Bundle!.BundleName, StringComparison.Ordinal)));
            system.Release(download);
        }

        // New content under the same version: only the changed bundle is to download.
        _f.Write("art/Models/cube.mesh", """{ "positions": [0,0,0, 2,0,0, 0,2,0, 2,2,0], "indices": [0,1,2, 1,3,2] }""");
        // The new built-in folder goes elsewhere, so the existing player keeps its old catalogs,
        // as an installed one would when content is published. Written over the first folder, the
        // new catalog would already be on the device and there would be no update to find.
        _f.Build(builtIn: Path.Combine(_f.Root, "next-player"));
        // Drops the first system's records, so that the checks below cannot be met by old entries.
        transformed.Clear();
        requested.Clear();
        using (var system = _f.CreateSystem(cdn.Url, transformed, requested))
        {
            _f.Complete(system.Initialize());
            // Unchanged content builds to identical bytes, so the hashes of the other two catalogs
            // still match and they are not listed.
            Assert.Equal(["catalog_art"], _f.Complete(system.CheckForCatalogUpdates()));
            Assert.Contains("cdn/WebGL/1.0.0/catalog_art.hash", transformed);
            Assert.Contains("loading/WebGL/1.0.0/catalog_loading.hash", transformed);
            Assert.Contains(cdn.Url + "/web/WebGL/1.0.0/catalog_main.hash", requested);

            var updated = _f.Complete(system.UpdateCatalogs(["catalog_art"]));
            Assert.Contains(cdn.Url + "/web/WebGL/1.0.0/catalog_art.json", requested);
            var keys = updated.SelectMany(c => c.Keys).ToList();
            // The new art catalog still names bundles that are already cached; leaving those out
            // must yield exactly the one that holds the edited mesh.
            var changed = Assert.Single(system.Catalogs.Single(c => c.Name == "catalog_art").Locations, l => l.IsBundle && !system.Resources.IsBundleOnDevice(l));
            Assert.StartsWith("art_models_", changed.PrimaryKey);
            Assert.Equal(changed.Bundle!.Size, _f.Complete(system.GetDownloadSize(keys)));
            // With autoRelease the handle is given back without a Release call, unlike the first
            // download.
            _f.Complete((AssetHandle<IReadOnlyList<AssetLocation>>)system.DownloadDependencies(keys, MergeMode.Union, autoRelease: true));
            Assert.Contains(transformed, id => id.EndsWith(changed.PrimaryKey, StringComparison.Ordinal));
        }
        await cdn.StopAsync();
        await cdn.DisposeAsync();

        // Restart with the server gone: the cached catalog and bundles serve every load.
        using (var offline = _f.CreateSystem(cdn.Url))
        {
            _f.Complete(offline.Initialize());
            // Four positions, against three in the mesh before the edit, prove that the cache
            // holds the updated catalog and bundle.
            Assert.Equal(4, _f.Complete(offline.LoadAsync<Mesh>("Models/cube.mesh")).Positions.Length);
            var material = _f.Complete(offline.LoadAsync<Material>("Shaders/hero.mat"));
            Assert.Equal(("Unlit", 2000, 0.5f), (material.Shader!.Name, material.RenderQueue, material.GetFloat("_Cutoff")));
            Assert.Equal(2, material.GetTexture("_MainTex")!.Width);
            var hero = _f.Complete(offline.InstantiateAsync("Models/hero.template"));
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), hero.Transform.Position);
            Assert.NotNull(hero.Transform.Find("Body")!.SceneObject.GetComponent<Spinner>()!.Icon);
            Assert.True(offline.ReleaseInstance(hero));
            Assert.False(offline.ReleaseInstance(hero));
            _f.RunFrame();
            Assert.True(hero.IsDestroyed);
        }
    }

    /// <summary>
    /// Adds a query string to each request and compares what the server received with what the
    /// client recorded. Equal counts show that no request went around the override, and the suffix
    /// shows that its change to Url is what was sent.
    /// </summary>
    [Fact]
    public async Task Every_request_goes_through_the_override_and_every_opened_location_through_the_transform()
    {
        _f.Build();
        var served = new List<string>();
        var cdn = await DevCdn.StartAsync(_f.Output, 0, (context, next) =>
        {
            // The server may handle requests on several threads at once, and List does not support
            // concurrent writes.
            lock (served)
                served.Add(context.Request.Path + context.Request.QueryString);
            return next(context);
        });
        try
        {
            var transformed = new List<string>();
            var requested = new List<string>();
            using var system = _f.CreateSystem(cdn.Url, transformed, requested);
            // Assigning the property replaces the fixture's recorder, so it is kept and called
            // from the new delegate; otherwise requested would stay empty.
            var record = system.WebRequestOverride!;
            system.WebRequestOverride = request =>
            {
                record(request);
                request.Url += "?v=7";
            };
            _f.Complete(system.Initialize());
            _f.Complete(system.CheckForCatalogUpdates());
            // Naming the catalog fetches it although the content has not changed since the build,
            // which accounts for the one catalog among the six requests below.
            _f.Complete(system.UpdateCatalogs(["catalog_main"]));
            var town = system.LoadSceneAsync("Scenes/Town.scene", SceneLoadMode.Additive);
            Assert.Equal("Town", _f.Complete(town).Scene.Name);
            var hero = _f.Complete(system.InstantiateAsync("Models/hero.template"));

            // Three hashes, one catalog, the scene's bundle and the template's: each sent as the override left it.
            Assert.Equal(6, served.Count);
            Assert.Equal(requested.Count, served.Count);
            Assert.All(served, path => Assert.EndsWith("?v=7", path));
            Assert.Contains("/web/WebGL/1.0.0/catalog_main.json?v=7", served);
            // Puts each asset's own location in front of those of its bundles and drops repeats.
            // The seven ids left are four assets and the three bundles that hold them. The UI
            // bundle is built in and never requested, yet it must pass through the transform too.
            var opened = new[] { "Scenes/Town.scene", "UI/logo.png", "Models/hero.template", "Models/hero_skin.png" }
                .SelectMany(address => system.Locate(address))
                .SelectMany(location => location.Dependencies.Prepend(location))
                .Select(location => location.InternalId)
                .Distinct()
                .ToList();
            Assert.Equal(7, opened.Count);
            Assert.All(opened, id => Assert.Contains(id, transformed));
            Assert.True(system.ReleaseInstance(hero));
            system.UnloadSceneAsync(town);
        }
        finally
        {
            await cdn.DisposeAsync();
        }
    }

    /// <summary>
    /// Repeats the download against a general web server, so that the client is not tested just
    /// with the behaviour of DevCdn.
    /// </summary>
    [Fact]
    public void The_same_download_works_from_nginx_serving_the_build_output()
    {
        _f.Build();
        using var nginx = new Nginx(_f.Output);
        // Declared after nginx and so disposed before it, which keeps the server up for as long as
        // the system exists.
        using var system = _f.CreateSystem(nginx.Url);
        _f.Complete(system.Initialize());
        Assert.Empty(_f.Complete(system.CheckForCatalogUpdates()));
        var size = _f.Complete(system.GetDownloadSize(_artKeys));
        Assert.True(size > 0);
        var download = system.DownloadDependencies(_artKeys, MergeMode.Union);
        _f.RunUntilDone(download);
        Assert.Equal(AssetStatus.Succeeded, download.Status);
        Assert.Equal(size, download.DownloadStatus.DownloadedBytes);
        Assert.Equal(0, _f.Complete(system.GetDownloadSize(_artKeys)));
        Assert.Equal(3, _f.Complete(system.LoadAsync<Mesh>("Models/cube.mesh")).Positions.Length);
    }

    [Fact]
    public async Task The_dev_cdn_serves_content_types_and_byte_ranges()
    {
        _f.Build();
        var cdn = await DevCdn.StartAsync(_f.Output, 0);
        try
        {
            using var http = new HttpClient();
            var catalog = await http.GetAsync(cdn.Url + "/web/WebGL/1.0.0/catalog_main.json");
            Assert.Equal("application/json", catalog.Content.Headers.ContentType!.MediaType);
            // Part of the bundle's name depends on the build, so it is found by pattern; Single
            // fails unless exactly one file matches.
            var bundle = Directory.GetFiles(Path.Combine(_f.Output, "web", "WebGL", "1.0.0"), "main_scenes_*.bundle").Single();
            var request = new HttpRequestMessage(HttpMethod.Get, cdn.Url + "/web/WebGL/1.0.0/" + Path.GetFileName(bundle));
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, 19);
            var part = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal("application/octet-stream", part.Content.Headers.ContentType!.MediaType);
            // HTTP range ends are inclusive and C# slice ends are exclusive, so bytes 10 to 19 and
            // the slice 10..20 are the same ten bytes.
            Assert.Equal(File.ReadAllBytes(bundle)[10..20], await part.Content.ReadAsByteArrayAsync());
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(cdn.Url + "/web/none.json")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(cdn.Url + "/../persistent")).StatusCode);
        }
        finally
        {
            await cdn.DisposeAsync();
        }
    }
}
