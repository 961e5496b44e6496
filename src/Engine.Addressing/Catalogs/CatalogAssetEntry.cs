using System.Text.Json.Serialization;

namespace Engine;

/// <summary>An asset location of a catalog: its address, labels, path inside its bundle, provider and bundles.</summary>
public sealed class CatalogAssetEntry
{
    [JsonPropertyName("address")]
    public string? Address { get; set; }

    [JsonPropertyName("labels")]
    public List<string>? Labels { get; set; }

    [JsonPropertyName("internalId")]
    public string? InternalId { get; set; }

    [JsonPropertyName("provider")]
    public string? Provider { get; set; }

    [JsonPropertyName("dependencies")]
    public List<string>? Dependencies { get; set; }
}
