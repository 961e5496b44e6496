namespace DevKit;

/// <summary>What a content build wrote.</summary>
public sealed record BuildSummary(int Catalogs, int Bundles, long BundleBytes, int Assets, IReadOnlyList<string> BuiltInBundles);
