namespace Engine;

/// <summary>The resource manager's settings, and the writable folder where the address system keeps its files.</summary>
public sealed class AddressSystemSettings : ResourceManagerSettings
{
    /// <summary>Writable folder; catalogs and bundles are cached under its "content" folder.</summary>
    public required string PersistentDataPath { get; init; }
}
