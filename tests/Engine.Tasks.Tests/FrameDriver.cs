using Engine.Tasks;

namespace Engine.Tasks.Tests;

/// <summary>
/// Stands in for the engine loop: the test thread becomes the main thread, and each frame pumps the
/// queue and runs the two frame points with clocks the test controls.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public FrameDriver()
    {
        FrameWaits.Reset();
        Queue.Clear();
        SynchronizationContext.SetSynchronizationContext(new MainThreadContext(Queue));
        FrameWaits.UseClocks(() => GameTime, () => RealTime);
    }

    public MainThreadQueue Queue { get; } = MainThreadQueue.Main;

    public List<string> Trace { get; } = [];

    public int Frame { get; private set; }

    public double GameTime { get; set; }

    public double RealTime { get; set; }

    /// <summary>Runs one frame; <paramref name="gameDelta"/> and <paramref name="realDelta"/> advance the clocks first.</summary>
    public void RunFrame(double gameDelta = 0.1, double realDelta = 0.1)
    {
        Frame++;
        FrameWaits.BeginFrame();
        Queue.Pump();
        GameTime += gameDelta;
        RealTime += realDelta;
        Trace.Add($"{Frame}:frame");
        FrameWaits.RunFrameUpdatePoint(GameTime, RealTime);
        Trace.Add($"{Frame}:after");
        FrameWaits.RunEndOfFramePoint();
        Trace.Add($"{Frame}:end");
    }

    public void Note(string what) => Trace.Add($"{Frame}:{what}");

    public void Dispose()
    {
        FrameWaits.Reset();
        Queue.Clear();
        SynchronizationContext.SetSynchronizationContext(_previous);
    }
}
