/*
 * Lets code that raises an event and code that listens for it agree on the type string; being
 * constants, the values are compiled into calling assemblies, so changing one means rebuilding
 * those too.
 */
namespace Engine.UI;

/// <summary>The names of the toolkit's own events.</summary>
public static class UiEvents
{
    public const string TouchBegin = "touchBegin";
    public const string TouchMove = "touchMove";
    /// <summary>
    /// This, not the click, releases a pressed UiButton.
    /// </summary>
    public const string TouchEnd = "touchEnd";
    /// <summary>
    /// UiButton.FireClick bubbles this too, so it can arrive without touch events.
    /// </summary>
    public const string Click = "click";
    public const string RollOver = "rollOver";
    public const string RollOut = "rollOut";
    public const string Wheel = "wheel";
    public const string AddedToStage = "addedToStage";
    public const string RemovedFromStage = "removedFromStage";
    public const string SizeChanged = "sizeChanged";
    public const string PositionChanged = "positionChanged";
    public const string Changed = "changed";
    public const string Submit = "submit";
    public const string FocusIn = "focusIn";
    public const string FocusOut = "focusOut";
    public const string ClickItem = "clickItem";
    public const string Scroll = "scroll";
    public const string ScrollEnd = "scrollEnd";
    public const string LoadFailed = "loadFailed";
}
