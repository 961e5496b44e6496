/*
 * Maps one element of a catalog's "bundles" array to and from JSON.
 */
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>A bundle location of a catalog.</summary>
public sealed class CatalogBundleEntry
{
    [JsonPropertyName("primaryKey")]
    public string? PrimaryKey { get; set; }

    [JsonPropertyName("internalId")]
    public string? InternalId { get; set; }

    /// <summary>
    /// Stays -1 when the JSON gives no size, so zero remains distinct.
    /// </summary>
    [JsonPropertyName("size")]
    public long Size { get; set; } = -1;

    [JsonPropertyName("sha256")]
    public string? Sha256 { get; set; }
}
