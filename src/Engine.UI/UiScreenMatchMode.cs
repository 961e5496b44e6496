namespace Engine.UI;

/// <summary>Which side of the screen the design resolution is fitted to.</summary>
public enum UiScreenMatchMode
{
    /// <summary>The smaller of the two scales, so the whole design fits.</summary>
    MatchWidthOrHeight,
    MatchWidth,
    MatchHeight,
    /// <summary>One unit is one pixel.</summary>
    ConstantPixelSize,
}
