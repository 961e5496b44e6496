namespace ZD;

/// <summary>Frame hooks the game modules install; each slot holds one callable and setting it replaces the previous one.</summary>
public static class UpdateMgr
{
    /// <summary>First step of every frame.</summary>
    public static Action? UpdateFn { get; set; }

    /// <summary>First step after all frame callbacks.</summary>
    public static Action? LateUpdateFn { get; set; }

    /// <summary>First step of every physics step.</summary>
    public static Action? FixedUpdateFn { get; set; }

    /// <summary>Kept for the modules' own use; the runtime never calls it.</summary>
    public static Action<double>? OnMemoryWarning { get; set; }
}
