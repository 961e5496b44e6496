namespace Engine;

/// <summary>The tags a scene object may carry: the engine's two and any the project registers.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";

    private static readonly HashSet<string> _defined = [Untagged, MainCamera];

    public static IReadOnlyCollection<string> All => _defined;

    public static bool IsDefined(string tag) => tag is not null && _defined.Contains(tag);

    public static void Register(string tag)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(tag);
        _defined.Add(tag);
    }

    /// <summary>Back to the engine's two tags.</summary>
    public static void Reset()
    {
        _defined.Clear();
        _defined.Add(Untagged);
        _defined.Add(MainCamera);
    }
}
