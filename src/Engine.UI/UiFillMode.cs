namespace Engine.UI;

/// <summary>How a loader fits its picture into its rectangle.</summary>
public enum UiFillMode
{
    /// <summary>At the picture's own size.</summary>
    None,
    /// <summary>As large as fits, keeping the aspect.</summary>
    Scale,
    /// <summary>The height fills, keeping the aspect.</summary>
    ScaleMatchHeight,
    /// <summary>The width fills, keeping the aspect.</summary>
    ScaleMatchWidth,
    /// <summary>Stretched over the whole rectangle.</summary>
    ScaleFree,
    /// <summary>Covers the whole rectangle, keeping the aspect (the excess is cut by a clipping parent).</summary>
    ScaleNoBorder,
}
