using System.Text.Json.Serialization;

namespace ZD;

/// <summary>Generated JSON code for signature assets.</summary>
[JsonSourceGenerationOptions(MaxDepth = 4)]
[JsonSerializable(typeof(SignatureRecord))]
internal sealed partial class CodeSignatureJson : JsonSerializerContext;
