using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>The stored form of a content catalog (see docs/content-format.md).</summary>
public sealed class CatalogDocument
{
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")]
    public int Format { get; set; } = CurrentFormat;

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("buildVersion")]
    public string? BuildVersion { get; set; }

    [JsonPropertyName("bundles")]
    public List<CatalogBundleEntry>? Bundles { get; set; }

    [JsonPropertyName("assets")]
    public List<CatalogAssetEntry>? Assets { get; set; }

    /// <summary>The stored bytes: indented UTF-8 JSON, empty members left out.</summary>
    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, CatalogJson.Default.CatalogDocument);
}
