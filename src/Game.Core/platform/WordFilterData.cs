namespace ZD;

/// <summary>The word list for the game modules' text filter.</summary>
public static class WordFilterData
{
    public static string[] words = [];
}
