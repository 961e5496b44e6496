/*
 * Names three selection choices, with Single as the default because its value is zero.
 */
namespace Engine.UI;

public enum UiSelectionMode
{
    Single,
    Multiple,
    None,
}
