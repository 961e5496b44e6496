namespace Engine.UI;

/// <summary>How an image shows only part of itself, for progress and cool-downs.</summary>
public enum UiFillMethod
{
    None,
    /// <summary>From the left (or from the right with the origin reversed).</summary>
    Horizontal,
    /// <summary>From the top (or from the bottom with the origin reversed).</summary>
    Vertical,
    /// <summary>A sweep around the centre, starting at the top.</summary>
    Radial,
}
