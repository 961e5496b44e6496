namespace Engine.UI;

/// <summary>How a text field's size follows its text.</summary>
public enum UiAutoSize
{
    /// <summary>The size is as set; text outside it is drawn anyway (or clipped by a parent).</summary>
    None,
    /// <summary>Width and height fit the text, without wrapping.</summary>
    Both,
    /// <summary>The height fits the text, wrapped at the width.</summary>
    Height,
    /// <summary>The size is as set and the text shrinks until it fits.</summary>
    Shrink,
}
