namespace Integration.Tests;

/// <summary>A test that runs the player in a window: on DISPLAY when set, otherwise under xvfb-run; skipped when neither is there.</summary>
public sealed class PlayerWindowFactAttribute : FactAttribute
{
    public PlayerWindowFactAttribute()
    {
        if (!VirtualDisplay.HasDisplay && !VirtualDisplay.ToolExists("xvfb-run"))
            Skip = "no DISPLAY and xvfb-run is not installed (apt-get install xvfb xauth)";
    }
}
