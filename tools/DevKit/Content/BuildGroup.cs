using System.Text.Json.Serialization;

namespace DevKit;

/// <summary>One group of content: a source folder that becomes one catalog and its bundles.</summary>
public sealed class BuildGroup
{
    /// <summary>"loading", "main", "art", …; names the catalog ("catalog_" + name) and the on-device list ("local" + Name + ".json").</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    /// <summary>Source folder, relative to the source root; defaults to the name.</summary>
    [JsonPropertyName("folder")]
    public string? Folder { get; set; }

    /// <summary>"loading" puts the group under the loading folder of the CDN, "cdn" under the server folder; by default "loading" for the group named so, else "cdn".</summary>
    [JsonPropertyName("root")]
    public string? Root { get; set; }

    /// <summary>"folder": one bundle per top-level folder (files at the top go into "_root"); "single": one bundle.</summary>
    [JsonPropertyName("bundleMode")]
    public string BundleMode { get; set; } = "folder";

    /// <summary>Every bundle of the group ships inside the player.</summary>
    [JsonPropertyName("builtIn")]
    public bool BuiltIn { get; set; }

    /// <summary>The group carries the metadata images of the code start ("LoadingCode/System.Runtime.dll.bytes", …), taken from the runtime the build runs on.</summary>
    [JsonPropertyName("metadataImages")]
    public bool MetadataImages { get; set; }

    /// <summary>Bundles (by their short name, e.g. "main_ui") that ship inside the player.</summary>
    [JsonPropertyName("builtInBundles")]
    public List<string> BuiltInBundles { get; set; } = [];
}
