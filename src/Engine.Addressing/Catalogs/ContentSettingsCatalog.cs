using System.Text.Json.Serialization;

namespace Engine;

/// <summary>One catalog of the built-in settings: its name, its remote internal id and its built-in copy.</summary>
public sealed class ContentSettingsCatalog
{
    [JsonPropertyName("name")]
    public string? Name { get; set; }

    /// <summary>Where updates come from ("cdn/…", "loading/…" or a URL), before the internal-id transform.</summary>
    [JsonPropertyName("remoteId")]
    public string? RemoteId { get; set; }

    /// <summary>The built-in copy, relative to the local runtime path; its ".hash" file lies beside it.</summary>
    [JsonPropertyName("builtIn")]
    public string? BuiltIn { get; set; }
}
