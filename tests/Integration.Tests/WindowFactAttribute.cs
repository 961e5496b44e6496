namespace Integration.Tests;

/// <summary>A test that opens a real window; skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.SkipReason is { } reason)
            Skip = reason;
    }
}
