namespace Engine.UI;

/// <summary>What a click does to a button's selection.</summary>
public enum UiButtonMode
{
    /// <summary>Nothing: a push button.</summary>
    Common,
    /// <summary>Toggles it.</summary>
    Check,
    /// <summary>Selects it (a radio button is unselected only by others).</summary>
    Radio,
}
