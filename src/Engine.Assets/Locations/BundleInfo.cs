namespace Engine;

/// <summary>What the asset system needs to fetch and check one bundle: its file name, byte size and SHA-256.</summary>
public sealed record BundleInfo(string BundleName, long Size, string Sha256);
