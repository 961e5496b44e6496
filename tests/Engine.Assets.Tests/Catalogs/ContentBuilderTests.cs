/*
 * Checks what a content build leaves on disk and which inputs it refuses. The tests build through
 * the fixture or a ContentBuilder of their own, then read the output back as raw bytes, JSON or a
 * parsed ContentCatalog, or expect an InvalidDataException that names the cause. The output has
 * server trees, web and loading, and a builtin tree whose local lists name the bundles shipped
 * with the player. Bad source files are written before Build, since that call reads them.
 */
using System.Text.Json;

namespace Engine.Assets.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Keys are paths relative to root, so two trees in different places can be compared file by
    /// file.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    [Fact]
    public void A_build_writes_the_cdn_layout_and_the_built_in_folder_and_is_byte_identical_when_repeated()
    {
        var log = new StringWriter();
        var summary = _f.Build(log);
        // A line per bundle packed, one per catalog, then the totals.
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("  ", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, lines.Count);
        Assert.StartsWith("[loading] catalog_loading: 1 bundles (1 rebuilt), 1 assets", lines[0]);
        Assert.StartsWith("[main] catalog_main: 3 bundles (3 rebuilt), 4 assets", lines[1]);
        // In a first build every bundle counts as rebuilt, so the summary's bundle count appears
        // twice in the line.
        Assert.StartsWith($"Built {summary.Bundles} bundles ({summary.BundleBytes:N0} bytes, {summary.Bundles} rebuilt)", lines[3]);

        var output = _f.Output;
        foreach (var path in new[] { "web/WebGL/1.0.0/catalog_main.json", "web/WebGL/1.0.0/catalog_main.hash", "web/WebGL/1.0.0/catalog_art.json", "loading/WebGL/1.0.0/catalog_loading.json", "loading/Preload/1.0.0/levelRes.json", "builtin/settings.json", "builtin/WebGL/localMain.json", "builtin/WebGL/localArt.json", "builtin/WebGL/localLoading.json" })
            Assert.True(File.Exists(Path.Combine(output, path)), path);
        var catalogBytes = File.ReadAllBytes(Path.Combine(output, "web/WebGL/1.0.0/catalog_main.json"));
        // The hash file covers the exact catalog bytes, so a client can detect a change from this
        // small file without fetching the catalog.
        Assert.Equal(ContentCatalog.HashOf(catalogBytes), File.ReadAllText(Path.Combine(output, "web/WebGL/1.0.0/catalog_main.hash")));
        var localMain = JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(output, "builtin/WebGL/localMain.json")))!;
        // Of the three bundles in the main catalog, just the UI one ships with the player; the art
        // list below exists but is empty.
        Assert.StartsWith("main_ui_", Assert.Single(localMain));
        Assert.True(File.Exists(Path.Combine(output, "builtin/WebGL", localMain[0])));
        Assert.Empty(JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(output, "builtin/WebGL/localArt.json")))!);
        // The loading group ships whole, so its local list must name the same bundles as its
        // server folder. Both sides are sorted because order is not what is being checked.
        Assert.Equal(Files(Path.Combine(output, "loading/WebGL/1.0.0")).Keys.Where(k => k.EndsWith(".bundle", StringComparison.Ordinal)).Order(), JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(output, "builtin/WebGL/localLoading.json")))!.Order());

        // A separate folder makes sure that matching files were written by the second build and
        // not left over from the first. Identical bytes matter because a catalog's hash decides
        // whether clients update: a time or an unstable file order in the output would look like
        // new content.
        var second = Path.Combine(_f.Root, "again");
        _f.Build(output: second, builtIn: Path.Combine(second, "builtin"));
        var a = Files(output);
        var b = Files(second);
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        Assert.All(a, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(b[kv.Key]), kv.Key));
    }

    [Fact]
    public void A_built_catalog_reads_back_with_labels_providers_and_same_group_references()
    {
        _f.Build();
        var art = ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(_f.Output, "web/WebGL/1.0.0/catalog_art.json")), ImporterRegistry.CreateDefault(), "art");
        Assert.Equal("1.0.0", art.BuildVersion);
        var material = Assert.Single(art.Locate("Shaders/hero.mat"));
        Assert.Equal(("material", typeof(Material)), (material.Provider, material.AssetType));
        // The asset's own bundle comes first, then the one it needs through a reference: hero.mat
        // is packed with the shaders, while its texture is in the models bundle.
        Assert.Equal(2, material.Dependencies.Count);
        Assert.StartsWith("art_shaders_", material.Dependencies[0].PrimaryKey);
        Assert.StartsWith("art_models_", material.Dependencies[1].PrimaryKey);
        Assert.StartsWith("cdn/WebGL/1.0.0/art_models_", material.Dependencies[1].InternalId);
        Assert.Equal(2, art.Locate("hero").Count);
    }

    /// <summary>
    /// Platform and version become folder names in the output path. "../up" would climb out of its
    /// parent folder, and "1/2" would add a level that the layout does not have.
    /// </summary>
    [Theory]
    [InlineData("../up", "1.0.0", "Invalid platform")]
    [InlineData("WebGL", "1/2", "Invalid version")]
    public void Names_that_would_escape_the_output_folder_are_refused(string platform, string version, string reason)
    {
        var builder = new DevKit.ContentBuilder { Source = _f.Source, Output = _f.Output, Platform = platform, Version = version };
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(builder.Build).Message);
    }

    /// <summary>
    /// References are checked during the build, so a missing icon stops here instead of failing on
    /// a player's device. The message names both the asset that refers and the one that is missing.
    /// </summary>
    [Fact]
    public void A_reference_to_missing_content_fails_the_build()
    {
        _f.Write("main/Scenes/Broken.scene", """{ "objects": [ { "components": [ { "type": "Spinner", "fields": { "Icon": {"address": "UI/gone.png"} } } ] } ] }""");
        Assert.Contains("Scenes/Broken.scene refers to UI/gone.png", Assert.Throws<InvalidDataException>(() => _f.Build()).Message);
    }

    /// <summary>
    /// The input is bytes because 0xFF cannot occur in valid UTF-8 and so could not be written from
    /// a string. The first row gives member "a" twice, and the second has the bad byte inside a
    /// member name. Unlike a catalog, where the last of two equal members counts, an asset with
    /// references is refused for the repeat.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'1', (byte)',', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'2', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    public void A_repeated_member_or_bad_utf8_in_a_referencing_asset_fails_the_build_naming_it(byte[] json)
    {
        _f.Write("main/Scenes/Broken.scene", json);
        Assert.Contains("Scenes/Broken.scene: malformed JSON", Assert.Throws<InvalidDataException>(() => _f.Build()).Message);
    }
}
