/*
 * Builds a small content source in-process through ContentSource.Build and judges the result by
 * the log lines and the bytes on disk. Successive builds in a test go to the same output folder,
 * which is what lets a later one reuse bundles. A final build into an empty folder then serves as
 * the reference for the reused output. The faulty configs are expected to throw before an output
 * folder exists.
 */
namespace DevKit.Tests.Content;

/// <summary>Rebuilds pack only what changed and still give the bytes of a fresh build; content.json is read strictly.</summary>
public sealed class ContentBuildTests : IDisposable
{
    private readonly ContentSource _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_rebuild_packs_only_changed_bundles_and_matches_a_fresh_build_byte_for_byte()
    {
        // With no earlier output, all three bundles of main have to be packed.
        Assert.Contains(_content.Build(), l => l.StartsWith("[main] catalog_main: 3 bundles (3 rebuilt)", StringComparison.Ordinal));

        var unchanged = _content.Build();
        // A bundle gets a log line of its own when it is packed, so none may appear here.
        Assert.DoesNotContain(unchanged, l => l.StartsWith("[main] main_", StringComparison.Ordinal));
        Assert.Contains(unchanged, l => l.StartsWith("[main] catalog_main: 3 bundles (unchanged)", StringComparison.Ordinal));
        Assert.Contains(unchanged, l => l.StartsWith("[loading] catalog_loading: 1 bundles (unchanged)", StringComparison.Ordinal));

        // The town file belongs to the Maps bundle, so the count below is 1 of 3 and the loading
        // group stays untouched.
        _content.Write("main/Maps/town.txt", "a bigger town");
        var changed = _content.Build();
        Assert.Single(changed, l => l.StartsWith("[main] main_maps_", StringComparison.Ordinal));
        Assert.Contains(changed, l => l.StartsWith("[main] catalog_main: 3 bundles (1 rebuilt)", StringComparison.Ordinal));
        Assert.Contains(changed, l => l.StartsWith("[loading] catalog_loading: 1 bundles (unchanged)", StringComparison.Ordinal));

        AssertSameAsFreshBuild();
    }

    [Fact]
    public void A_damaged_bundle_in_the_output_is_packed_again()
    {
        _content.Build();
        // The wildcard covers the part of the file name that follows the bundle's name; Single
        // also proves that one build leaves one such file.
        var bundle = Directory.GetFiles(Path.Combine(_content.Output, "web/WebGL/1.0.0"), "main_ui_*.bundle").Single();
        // The source is unchanged here, so the build can notice the damage only by looking at the
        // output file itself.
        File.WriteAllText(bundle, "damaged");

        Assert.Single(_content.Build(), l => l.StartsWith("[main] main_ui_", StringComparison.Ordinal));
        AssertSameAsFreshBuild();
    }

    [Theory]
    [InlineData("""{ "groups": [], "serverFoldr": "web" }""", "content.json: unknown key 'serverFoldr' at $ (line 1)")]
    [InlineData("""{ "groups": [ { "name": "main", "bundleMode": "singel" } ] }""", "content.json: group main: bundleMode 'singel' is not one of folder, single")]
    [InlineData("""{ "groups": [ { "name": "main", "root": "web" } ] }""", "content.json: group main: root 'web' is not one of loading, cdn")]
    [InlineData("""{ "groups": [ { "name": "main", "builtIn": "yes" } ] }""", "content.json: the value at $.groups[0].builtIn is of the wrong kind (line 1)")]
    [InlineData("""{ "groups": [ """, "content.json: not valid JSON (line 1)")]
    public void A_fault_in_content_json_is_one_line_naming_it(string config, string message)
    {
        _content.Write("content.json", config);

        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => _content.Build()).Message);
        // The config is rejected before anything is written, so a faulty one leaves no half-made
        // output behind.
        Assert.False(Directory.Exists(_content.Output));
    }

    private void AssertSameAsFreshBuild()
    {
        // A folder with no earlier build in it, so nothing can be reused and each bundle is packed
        // from the source.
        var fresh = Path.Combine(_content.Root, "fresh");
        _content.Build(fresh);
        var expected = ContentSource.Files(fresh);
        var actual = ContentSource.Files(_content.Output);
        // Bundles of earlier builds stay for the catalogs that still name them; everything of a fresh build is there, byte for byte.
        Assert.All(expected, kv => Assert.True(actual.TryGetValue(kv.Key, out var bytes) && kv.Value.AsSpan().SequenceEqual(bytes), kv.Key));
    }
}
