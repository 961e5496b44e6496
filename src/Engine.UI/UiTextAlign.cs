/*
 * Names three horizontal alignments; Left is zero, so an unset field means Left.
 */
namespace Engine.UI;

public enum UiTextAlign
{
    Left,
    Center,
    Right,
}
