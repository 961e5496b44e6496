using System.Text.Json.Serialization;

namespace DevKit;

/// <summary>The build configuration of a content source folder ("content.json").</summary>
public sealed class BuildConfig
{
    public const string FileName = "content.json";

    [JsonPropertyName("groups")]
    public List<BuildGroup> Groups { get; set; } = [];

    /// <summary>Labels by glob over addresses ("*" within a folder, "**" across folders).</summary>
    [JsonPropertyName("labels")]
    public Dictionary<string, List<string>> Labels { get; set; } = [];

    /// <summary>The level preload list, relative to the source folder; copied when present.</summary>
    [JsonPropertyName("levelRes")]
    public string LevelRes { get; set; } = "levelRes.json";

    /// <summary>The content-server folder of the main and art content.</summary>
    [JsonPropertyName("serverFolder")]
    public string ServerFolder { get; set; } = "web";
}
