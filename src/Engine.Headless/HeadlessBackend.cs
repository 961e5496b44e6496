namespace Engine;

/// <summary>
/// A backend without window or GPU, for tests and CI. Every frame lasts exactly the fixed delta, and
/// the engine's real clock is stepped with it, so runs are deterministic. Input can be scripted with
/// <see cref="QueueInput"/>; the 2D layer only counts what it is asked to draw.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Queue<Action<InputState>> _input = new();
    private readonly System.Diagnostics.Stopwatch _wallClock = new();
    private double _realTime;
    private bool _keepNext;

    public HeadlessBackend(double fixedDeltaSeconds = 1.0 / 60)
    {
        if (!(fixedDeltaSeconds >= 0) || double.IsInfinity(fixedDeltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(fixedDeltaSeconds), fixedDeltaSeconds, "the frame delta must be a finite number of seconds, 0 or more");
        FixedDeltaSeconds = fixedDeltaSeconds;
    }

    public string Name => "Headless";

    public double FixedDeltaSeconds { get; set; }

    /// <summary>Screen size reported to <see cref="ScreenInfo"/> at open and on every poll.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public float Dpi { get; set; } = 96;

    public bool IsOpen { get; private set; }

    /// <summary>Settable by tests to stand for the user closing the window.</summary>
    public bool QuitRequested { get; set; }

    public HeadlessDraw2D Draw2DLayer { get; } = new();

    public IDraw2D Draw2D => Draw2DLayer;

    /// <summary>The device the cameras draw through; its records are cleared at the start of every frame.</summary>
    public HeadlessRenderDevice Device { get; } = new();

    public IRenderDevice RenderDevice => Device;

    public int FramesBegun { get; private set; }

    public int FramesPresented { get; private set; }

    public Color LastClearColor { get; private set; }

    /// <summary>
    /// Keeps the stepped clock at the wall clock's pace: each frame waits until its fixed delta has passed for real
    /// (a run without a frame count, which would otherwise spin a core). Frames stay exactly the fixed delta long.
    /// </summary>
    public bool Paced { get; init; }

    /// <summary>Seconds on the stepped real clock.</summary>
    public double RealTime => _realTime;

    private int RefreshRate { get; set; } = 60;

    public void Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        IsOpen = true;
        if (settings.TargetFrameRate > 0)
            RefreshRate = settings.TargetFrameRate;
        EngineTime.UseRealClock(() => _realTime);
        ScreenInfo.SetScreen(ScreenWidth, ScreenHeight, Dpi, RefreshRate);
    }

    public double NextFrameDelta()
    {
        _realTime += FixedDeltaSeconds;
        if (Paced)
        {
            // A run that fell behind catches up without waiting rather than dropping frames.
            _wallClock.Start();
            var ahead = _realTime - _wallClock.Elapsed.TotalSeconds;
            if (ahead > 0)
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return FixedDeltaSeconds;
    }

    /// <summary>Input for the next poll: the action runs on the poll's input state (e.g. <c>s => s.SetKey(Key.A, true)</c>).</summary>
    public void QueueInput(Action<InputState> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        _input.Enqueue(change);
    }

    public void Poll(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.BeginPoll();
        while (_input.TryDequeue(out var change))
            change(input);
        input.EndPoll();
        ScreenInfo.SetScreen(ScreenWidth, ScreenHeight, Dpi, RefreshRate);
    }

    public void BeginFrame(Color clear)
    {
        FramesBegun++;
        LastClearColor = clear;
        Device.ClearRecords();
    }

    /// <summary>Frames presented after <see cref="KeepNextFrame"/> asked for them; there are no pixels to keep, only the count.</summary>
    public int FramesKept { get; private set; }

    /// <summary>Which presented frame (counting from 1) was the last one asked to be kept; 0 for none.</summary>
    public int LastFrameKept { get; private set; }

    public void KeepNextFrame() => _keepNext = true;

    public void Present()
    {
        FramesPresented++;
        if (_keepNext)
            (FramesKept, LastFrameKept) = (FramesKept + 1, FramesPresented);
        _keepNext = false;
    }

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("The headless backend draws no pixels, so it has no screenshot to save; use the windowed backend for screenshots.");

    public void Dispose()
    {
        IsOpen = false;
        Device.Dispose();
    }
}
