/*
 * Picks the axes along which a UiScrollPane drags.
 */
namespace Engine.UI;

public enum UiScrollDirection
{
    Vertical,
    Horizontal,
    /// <summary>
    /// The wheel still moves only the vertical position.
    /// </summary>
    Both,
}
