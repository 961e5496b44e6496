namespace Engine.UI;

/// <summary>What a component does with children that reach outside it.</summary>
public enum UiOverflow
{
    /// <summary>Drawn as they are.</summary>
    Visible,
    /// <summary>Clipped to the component.</summary>
    Hidden,
    /// <summary>Clipped, and the content scrolls (<see cref="UiComponent.ScrollPane"/>).</summary>
    Scroll,
}
