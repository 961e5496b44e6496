namespace Engine;

/// <summary>What happens to a target's buffer when drawing into it ends.</summary>
public enum StoreAction
{
    Store,

    /// <summary>Multisampled content is resolved (the device resolves before sampling anyway).</summary>
    Resolve,

    /// <summary>Not needed afterwards: the device may throw it away.</summary>
    DontCare,
}
