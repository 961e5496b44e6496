namespace ZD;

/// <summary>Text filtering, supplied by the game modules.</summary>
public static class WordFilter
{
    /// <summary>(text, result callback, replacement character).</summary>
    public static Action<string, Action<string>, char>? FilterTextFn;

    /// <summary>Filters through <see cref="FilterTextFn"/>; without one the text comes back unchanged.</summary>
    public static void FilterText(string input, Action<string> callback, char replacementChar = '*')
    {
        if (FilterTextFn is { } filter)
            filter(input, callback, replacementChar);
        else
            callback?.Invoke(input);
    }
}
