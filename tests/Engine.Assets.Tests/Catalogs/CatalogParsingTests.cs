/*
 * Checks ContentCatalog.Parse on JSON written in the tests: what it indexes, what it refuses and
 * which ways of writing a catalog it reads as equal. The Catalog helper wraps bundle and asset
 * fragments in a document with a valid head, so a test spells out just the part it is about, and
 * _bundle supplies a dependency for assets to name. Parse also takes an importer registry, against
 * which provider names are checked, and a source name that turns up in its errors.
 */
using System.Text;

namespace Engine.Assets.Tests;

public class CatalogParsingTests
{
    /// <summary>
    /// Well formed as a SHA-256 in hex, which is what the parser checks; no bundle content is
    /// compared with it here.
    /// </summary>
    private const string Sha = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private static readonly ImporterRegistry _importers = ImporterRegistry.CreateDefault();

    /// <summary>
    /// The fragments go in as raw text, so a caller can pass several entries, a trailing comma or
    /// nothing. Passing head replaces the format and name, which is how the rows about those two
    /// members are made.
    /// </summary>
    private static string Catalog(string bundles, string assets, string head = "\"format\": 1, \"name\": \"catalog_main\"") =>
        $"{{ {head}, \"bundles\": [{bundles}], \"assets\": [{assets}] }}";

    /// <summary>
    /// With two dollar signs, single braces are JSON text and double braces insert a value.
    /// </summary>
    private static readonly string _bundle = $$"""{ "primaryKey": "main_ui.bundle", "internalId": "cdn/WebGL/1/main_ui.bundle", "size": 10, "sha256": "{{Sha}}" }""";

    [Fact]
    public void A_catalog_indexes_addresses_labels_and_bundles()
    {
        var json = Catalog(_bundle, """
            { "address": "UI/logo.png", "labels": ["ui", "start"], "provider": "texture", "dependencies": ["main_ui.bundle"] },
            { "address": "UI/strings.txt", "labels": ["ui"], "internalId": "UI/strings.txt", "provider": "text", "dependencies": ["main_ui.bundle"] }
            """);
        var catalog = ContentCatalog.Parse(Encoding.UTF8.GetBytes(json), _importers, "test", "cdn/WebGL/1/catalog_main.json");

        Assert.Equal("catalog_main", catalog.Name);
        Assert.Equal(ContentCatalog.HashOf(Encoding.UTF8.GetBytes(json)), catalog.Hash);
        // Bundles are locations as well, so one bundle and two assets make three.
        Assert.Equal(3, catalog.Locations.Count);
        var logo = Assert.Single(catalog.Locate("UI/logo.png"));
        Assert.Equal(typeof(Texture), logo.AssetType);
        // This entry gives no internalId, so its address is used instead.
        Assert.Equal("UI/logo.png", logo.InternalId);
        var bundle = Assert.Single(logo.Dependencies);
        Assert.True(bundle.IsBundle);
        Assert.Equal(new BundleInfo("main_ui.bundle", 10, Sha), bundle.Bundle);
        Assert.Equal(2, catalog.Locate("ui").Count);
        // The dependency and the location found by the bundle's key are one object, not two equal
        // ones.
        Assert.Same(bundle, Assert.Single(catalog.Locate("main_ui.bundle")));
        Assert.Empty(catalog.Locate("nothing"));
        // Keys holds addresses, labels and bundle keys together. Sorting makes the check
        // independent of their order, and ordinal comparison puts capitals before small letters.
        Assert.Equal(["UI/logo.png", "UI/strings.txt", "main_ui.bundle", "start", "ui"], catalog.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Two assets may share an address when their providers differ. Key "a" is the first asset's
    /// address and also its label, the second's address and the third's label, so it must find
    /// three locations, in file order, and not four.
    /// </summary>
    [Fact]
    public void Repeated_keys_of_one_asset_index_it_once_and_shared_keys_keep_file_order()
    {
        var json = Catalog(_bundle, """
            { "address": "a", "labels": ["a", "x", "x"], "provider": "text", "dependencies": ["main_ui.bundle"] },
            { "address": "a", "labels": ["x"], "provider": "texture", "dependencies": ["main_ui.bundle", "main_ui.bundle"] },
            { "address": "b", "labels": ["x", "a"], "provider": "text", "dependencies": ["main_ui.bundle"] }
            """);
        var catalog = ContentCatalog.Parse(Encoding.UTF8.GetBytes(json), _importers, "test");

        Assert.Equal(["a:text", "a:texture", "b:text"], catalog.Locate("x").Select(l => $"{l.PrimaryKey}:{l.Provider}"));
        Assert.Equal(["a:text", "a:texture", "b:text"], catalog.Locate("a").Select(l => $"{l.PrimaryKey}:{l.Provider}"));
        // Repeats are dropped from keys but not from dependencies: the bundle named twice stays
        // listed twice.
        Assert.Equal(2, catalog.Locate("a")[1].Dependencies.Count);
    }

    /// <summary>
    /// Each row pairs a broken document with part of its error. An entry is named by its key or
    /// address when it has one, and otherwise by its position counted from zero, as in "bundle #0".
    /// A size left out is an error and is not read as an empty bundle.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{ not json", "not valid JSON" },
        { "null", "is empty" },
        { Catalog("", "", "\"format\": 7, \"name\": \"x\""), "format 7 is not supported" },
        { Catalog("", "", "\"format\": 1"), "has no name" },
        { Catalog("""{ "internalId": "a", "size": 1, "sha256": "x" }""", ""), "bundle #0 has no primaryKey" },
        { Catalog("""{ "primaryKey": "b", "size": 1, "sha256": "x" }""", ""), "bundle b has no internalId" },
        { Catalog($$"""{ "primaryKey": "b", "internalId": "b", "sha256": "{{Sha}}" }""", ""), "bundle b has no valid size" },
        { Catalog("""{ "primaryKey": "b", "internalId": "b", "size": 1, "sha256": "xyz" }""", ""), "bundle b has no valid sha256" },
        { Catalog(_bundle + "," + _bundle, ""), "bundle main_ui.bundle appears twice" },
        { Catalog(_bundle, """{ "provider": "text", "dependencies": ["main_ui.bundle"] }"""), "asset #0 has no address" },
        { Catalog(_bundle, """{ "address": "a", "provider": "exe", "dependencies": ["main_ui.bundle"] }"""), "unknown provider 'exe'" },
        { Catalog(_bundle, """{ "address": "a", "provider": "text", "dependencies": ["other.bundle"] }"""), "depends on unknown bundle 'other.bundle'" },
        { Catalog(_bundle, """{ "address": "a", "provider": "text" }"""), "asset a names no bundle" },
        { Catalog(_bundle, """{ "address": "a", "provider": "text", "dependencies": ["main_ui.bundle"] }, { "address": "a", "provider": "text", "dependencies": ["main_ui.bundle"] }"""), "asset a (text) appears twice" },
        { Catalog(_bundle, """{ "address": "a", "labels": [""], "provider": "text", "dependencies": ["main_ui.bundle"] }"""), "empty label" },
        { """{ "format": 1, "name": "x", "bundles": 5 }""", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_catalog_is_refused_with_a_clear_reason(string json, string reason)
    {
        var error = Assert.Throws<CatalogFormatException>(() => ContentCatalog.Parse(Encoding.UTF8.GetBytes(json), _importers, "http://cdn/catalog_main.json"));
        // The message must carry the source name as well as the reason, so that a log tells which
        // catalog was refused.
        Assert.Contains("http://cdn/catalog_main.json", error.Message);
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// The internalId differs from the address, so the test can tell which of the two was read.
    /// </summary>
    private const string Asset = """{ "address": "UI/logo.png", "labels": ["ui"], "internalId": "logo", "provider": "texture", "dependencies": ["main_ui.bundle"] }""";

    /// <summary>
    /// Variants that must all parse to the same catalog. The escapes in the second row spell
    /// "address" and "UI/logo". In the last row the asset first gets label "x" and provider "text",
    /// and the later members replace both.
    /// </summary>
    public static TheoryData<string> SameCatalogWritten => new()
    {
        Catalog(_bundle, Asset),
        // Comments, trailing commas, escapes and members a newer build may add.
        "/* c */ " + Catalog(_bundle + ",", Asset.Replace("\"address\"", "\"extra\": {\"a\": [1]}, \"\\u0061ddress\"").Replace("UI/logo", "UI\\/logo") + ","),
        // Assets before bundles, and members given twice (the last one counts).
        $$"""{ "assets": [{{Asset}}], "name": "other", "bundles": [{{_bundle}}], "format": 1, "name": "catalog_main" }""",
        Catalog(_bundle, Asset.Replace("\"labels\"", "\"labels\": [\"x\"], \"provider\": \"text\", \"labels\"")),
    };

    [Theory]
    [MemberData(nameof(SameCatalogWritten))]
    public void Every_accepted_way_of_writing_a_catalog_reads_the_same(string json)
    {
        var catalog = ContentCatalog.Parse(Encoding.UTF8.GetBytes(json), _importers, "test");

        Assert.Equal("catalog_main", catalog.Name);
        // The bundle comes first even when the file lists assets first, so a dependency has to be
        // resolved after the whole document is read.
        Assert.Equal(["main_ui.bundle", "UI/logo.png"], catalog.Locations.Select(l => l.PrimaryKey));
        var logo = Assert.Single(catalog.Locate("ui"));
        Assert.Equal(("logo", "texture", typeof(Texture)), (logo.InternalId, logo.Provider, logo.AssetType));
        Assert.Same(catalog.Locations[0], Assert.Single(logo.Dependencies));
        // There is no "x" here: a repeated labels member replaces the earlier list instead of
        // adding to it.
        Assert.Equal(["UI/logo.png", "main_ui.bundle", "ui"], catalog.Keys.Order(StringComparer.Ordinal));
    }
}
