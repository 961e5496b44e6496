using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>The built-in settings the player starts from: its platform folder and the catalogs it knows.</summary>
public sealed class ContentSettings
{
    public const string FileName = "settings.json";

    [JsonPropertyName("format")]
    public int Format { get; set; } = 1;

    [JsonPropertyName("platform")]
    public string? Platform { get; set; }

    [JsonPropertyName("version")]
    public string? Version { get; set; }

    [JsonPropertyName("catalogs")]
    public List<ContentSettingsCatalog>? Catalogs { get; set; }

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, CatalogJson.Default.ContentSettings);
}
