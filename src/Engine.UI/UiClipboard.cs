namespace Engine.UI;

/// <summary>The text clipboard input fields cut, copy and paste through; by default one kept in the process, replaceable by a platform's.</summary>
public static class UiClipboard
{
    private static string _text = "";

    /// <summary>Reads the clipboard; replace it to use the system's.</summary>
    public static Func<string> Get { get; set; } = static () => _text;

    /// <summary>Writes the clipboard; replace it to use the system's.</summary>
    public static Action<string> Set { get; set; } = static text => _text = text ?? "";
}
