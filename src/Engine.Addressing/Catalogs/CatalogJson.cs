using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Generated JSON code for the stored formats, so reading a large catalog needs no reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32)]
[JsonSerializable(typeof(CatalogDocument))]
[JsonSerializable(typeof(ContentSettings))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class CatalogJson : JsonSerializerContext;
