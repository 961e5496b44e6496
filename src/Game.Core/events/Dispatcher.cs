namespace ZD;

/// <summary>The client's event space: loading and download progress, touch input, list and scene events, and the game modules' own events.</summary>
public sealed class Dispatcher : DEventSpace<Dispatcher>
{
    private Dispatcher()
    {
    }
}
