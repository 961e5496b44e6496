namespace ZD;

/// <summary>Random role names, supplied by the game modules.</summary>
public static class RandomName
{
    /// <summary>Sex flag to a name.</summary>
    public static Func<int, string?>? GetNameFn;

    public static string? GetName(int sexFlag) => GetNameFn?.Invoke(sexFlag);
}
