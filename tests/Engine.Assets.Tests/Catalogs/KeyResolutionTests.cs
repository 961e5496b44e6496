/*
 * Checks how content keys (addresses, labels or bundle names) turn into asset locations when two
 * catalogs are searched together. Catalog builds small catalogs as JSON and parses them, and both
 * tests query the same static pair. The theory compares merge modes over labels, while the fact
 * looks at type filtering and bundle collection. Both catalogs hold a hero.png, so results are
 * told apart by bundle.
 */
using System.Text;

namespace Engine.Assets.Tests;

public class KeyResolutionTests
{
    private const string Sha = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";

    /// <summary>
    /// Each asset depends on the catalog's single bundle, which is how a result can later be traced
    /// back to its catalog.
    /// </summary>
    private static ContentCatalog Catalog(string name, params (string Address, string Provider, string[] Labels)[] assets)
    {
        var bundle = $$"""{ "primaryKey": "{{name}}.bundle", "internalId": "cdn/{{name}}.bundle", "size": 1, "sha256": "{{Sha}}" }""";
        var entries = string.Join(",", assets.Select(a => $$"""{ "address": "{{a.Address}}", "labels": [{{string.Join(",", a.Labels.Select(l => $"\"{l}\""))}}], "provider": "{{a.Provider}}", "dependencies": ["{{name}}.bundle"] }"""));
        return ContentCatalog.Parse(Encoding.UTF8.GetBytes($$"""{ "format": 1, "name": "{{name}}", "bundles": [{{bundle}}], "assets": [{{entries}}] }"""), ImporterRegistry.CreateDefault(), name);
    }

    private static readonly ContentCatalog[] _catalogs =
    [
        Catalog("main", ("hero.png", "texture", ["hero", "ui"]), ("hero.txt", "text", ["hero"]), ("map.png", "texture", ["ui"])),
        Catalog("art", ("hero.png", "texture", ["hero", "art"]), ("tree.png", "texture", ["art"])),
    ];

    /// <summary>
    /// Intersection works per location, not per address: hero with ui keeps only main:hero.png,
    /// because art:hero.png has no ui label. None uses the first key's matches alone, so map.png is
    /// missing there.
    /// </summary>
    public static TheoryData<string[], MergeMode, string[]> Cases => new()
    {
        { ["hero"], MergeMode.Union, ["main:hero.png", "main:hero.txt", "art:hero.png"] },
        { ["hero", "ui"], MergeMode.Union, ["main:hero.png", "main:hero.txt", "art:hero.png", "main:map.png"] },
        { ["hero", "ui"], MergeMode.Intersection, ["main:hero.png"] },
        { ["ui", "hero"], MergeMode.Intersection, ["main:hero.png"] },
        { ["hero", "art"], MergeMode.Intersection, ["art:hero.png"] },
        { ["hero", "ui"], MergeMode.None, ["main:hero.png", "main:hero.txt", "art:hero.png"] },
        { ["ui", "nothing"], MergeMode.Intersection, [] },
        { ["nothing", "ui"], MergeMode.Union, ["main:map.png", "main:hero.png"] },
        { [], MergeMode.Union, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_combine_across_catalogs_under_the_merge_mode(string[] keys, MergeMode mode, string[] expected)
    {
        var found = KeyResolution.Locate(_catalogs, keys, mode, typeof(object));
        // Both sides are sorted, so order is not checked, but a location returned twice would
        // still fail.
        Assert.Equal(expected.Order(), found.Select(l => $"{l.Dependencies[0].PrimaryKey.Replace(".bundle", "")}:{l.PrimaryKey}").Order());
    }

    [Fact]
    public void A_typed_lookup_keeps_only_that_kind_and_never_bundles()
    {
        Assert.Equal(["hero.txt"], KeyResolution.Locate(_catalogs, "hero", typeof(TextAsset)).Select(l => l.PrimaryKey));
        Assert.Empty(KeyResolution.Locate(_catalogs, "main.bundle", typeof(object)));
        Assert.Single(KeyResolution.Locate(_catalogs, "main.bundle", null));
        // Three locations match hero, two of them from main, yet main.bundle is listed once.
        Assert.Equal(["main.bundle", "art.bundle"], KeyResolution.BundlesOf(KeyResolution.Locate(_catalogs, "hero", null)).Select(b => b.PrimaryKey));
    }
}
