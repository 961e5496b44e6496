namespace Engine;

/// <summary>How the locations of several keys combine.</summary>
public enum MergeMode
{
    /// <summary>Only the first key counts.</summary>
    None = 0,

    /// <summary>Locations matched by any key, in key order.</summary>
    Union = 1,

    /// <summary>Locations matched by every key.</summary>
    Intersection = 2,
}
