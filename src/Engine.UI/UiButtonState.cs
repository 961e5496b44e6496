/*
 * Values index UiButton's table of child names, so both orders must match.
 */
namespace Engine.UI;

public enum UiButtonState
{
    Up,
    Down,
    Over,
    Disabled,
    Selected,
}
