namespace Engine;

/// <summary>Where an asset operation stands.</summary>
public enum AssetStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
