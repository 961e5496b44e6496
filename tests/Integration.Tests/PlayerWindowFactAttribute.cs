namespace Integration.Tests;

/// <summary>A test that runs the player in a window: on DISPLAY when set, otherwise on the run's own Xvfb; skipped when neither is there.</summary>
public sealed class PlayerWindowFactAttribute : FactAttribute
{
    public PlayerWindowFactAttribute()
    {
        if (VirtualDisplay.SkipReason is { } reason)
            Skip = reason;
    }
}
