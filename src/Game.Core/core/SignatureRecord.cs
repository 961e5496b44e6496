using System.Text.Json.Serialization;

namespace ZD;

/// <summary>The content of a code module's signature asset: what is signed, in the clear, and the signature.</summary>
internal sealed record SignatureRecord(
    [property: JsonPropertyName("module")] string Module,
    [property: JsonPropertyName("build")] string Build,
    [property: JsonPropertyName("sha256")] string Sha256,
    [property: JsonPropertyName("signature")] string Signature);
