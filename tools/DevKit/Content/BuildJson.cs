using System.Text.Json.Serialization;

namespace DevKit;

[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true, UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(BuildConfig))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class BuildJson : JsonSerializerContext;
