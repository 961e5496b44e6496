/*
 * Names three vertical alignments; Top is zero, so an unset field means Top.
 */
namespace Engine.UI;

public enum UiVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
