namespace Engine;

/// <summary>
/// One entry of a content catalog: an asset inside a bundle, or a bundle itself.
/// Assets list the bundles they need in <see cref="Dependencies"/>, their own bundle first.
/// </summary>
public sealed class AssetLocation
{
    private AssetLocation[]? _alone;

    public AssetLocation(string primaryKey, string internalId, string provider, Type assetType, IReadOnlyList<AssetLocation>? dependencies = null, BundleInfo? bundle = null)
    {
        PrimaryKey = primaryKey;
        InternalId = internalId;
        Provider = provider;
        AssetType = assetType;
        Dependencies = dependencies ?? [];
        Bundle = bundle;
    }

    /// <summary>The address of an asset, or the file name of a bundle.</summary>
    public string PrimaryKey { get; }

    /// <summary>For a bundle: where to fetch it ("cdn/…", "loading/…", a URL or a file path). For an asset: its path inside its bundle.</summary>
    public string InternalId { get; }

    /// <summary>Which importer opens it ("texture", "scene", …), or "bundle".</summary>
    public string Provider { get; }

    /// <summary>The type of object a load of this location produces.</summary>
    public Type AssetType { get; }

    public IReadOnlyList<AssetLocation> Dependencies { get; }

    /// <summary>The bundle's fetch options; set exactly when the location describes a bundle.</summary>
    public BundleInfo? Bundle { get; }

    public bool IsBundle => Bundle is not null;

    /// <summary>This location as a list of one, made once when first asked for (a key's only location, a bundle as its asset's only dependency).</summary>
    internal AssetLocation[] Alone => _alone ??= [this];

    public override string ToString() => PrimaryKey;
}
