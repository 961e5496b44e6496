using Engine.Tasks;

namespace Engine;

/// <summary>
/// The frame loop over a backend. One frame, in order: 1 poll window and input; 2 pump the main-thread
/// queue; 3 advance time; 4 physics steps; 5 start callbacks; 6 per-frame callbacks; 7 the frame-update
/// point (frame waits, frame routines, scheduled calls, tweens); 8 after-frame callbacks; 9 the end-of-frame
/// point; 10 render (the cameras, then the 2D layer) and present; 11 deferred destruction. All of it on the thread that created the loop, which
/// gets a <see cref="MainThreadContext"/> so that awaits resume there.
/// </summary>
public sealed class EngineLoop
{
    /// <summary>More physics steps than this in one frame are dropped, so a long stall cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private readonly List<Action<IDraw2D>> _drawing2D = [];
    private readonly List<Action> _renderingScene = [];
    private double _physicsDebt;
    private bool _quitDone;
    private bool _keepThisFrame;
    private bool _lastFrameKept;

    public EngineLoop(IBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        MainThreadContext.Install(MainThreadQueue.Main);
        TaskFailures.Unobserved -= LogTaskFailure;
        TaskFailures.Unobserved += LogTaskFailure;
        TaskFailures.WatchScheduler();
        FrameWaits.UseClocks(static () => EngineTime.Time, static () => EngineTime.RealTimeSinceStartup);
    }

    public IBackend Backend { get; }

    /// <summary>A loop has opened its backend and not been reset: the application is running.</summary>
    public static bool IsRunning { get; private set; }

    /// <summary>Frames this loop has run.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Keeps the frame <see cref="Run"/> ends with for a screenshot: the last of a frame count, or the frame that asked
    /// to quit; a run stopped from outside (the window closed) draws its final state once more to keep it.
    /// </summary>
    public bool KeepLastFrame { get; set; }

    /// <summary>The colour the frame is cleared to before the scene and the 2D layer draw.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Draws the scene's cameras during the render step, before the 2D layer.</summary>
    public event Action RenderingScene
    {
        add => _renderingScene.Add(value);
        remove => _renderingScene.Remove(value);
    }

    /// <summary>Draws 2D overlays (the UI, the developer overlay) over the frame, in subscription order.</summary>
    public event Action<IDraw2D> Drawing2D
    {
        add => _drawing2D.Add(value);
        remove => _drawing2D.Remove(value);
    }

    /// <summary>Asked to stop: the window was closed or <see cref="AppInfo.Quit"/> was called.</summary>
    public bool QuitRequested => Backend.QuitRequested || AppInfo.QuitRequested;

    public void Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ScreenInfo.TargetFrameRate = settings.TargetFrameRate;
        Backend.Open(settings);
        SceneRendering.UseDevice(Backend.RenderDevice);
        IsRunning = true;
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        MainThreadContext.Install(MainThreadQueue.Main);
        FrameWaits.BeginFrame();

        Backend.Poll(InputState.Current);

        MainThreadQueue.Main.Pump();

        EngineTime.BeginFrame(Backend.NextFrameDelta());

        RunPhysicsSteps();

        ComponentRegistry.RunStarts();

        ComponentRegistry.RunPhase(ComponentCallback.OnFrame);

        FrameWaits.RunFrameUpdatePoint(EngineTime.Time, EngineTime.RealTimeSinceStartup);
        FrameRoutines.Step();
        ScheduledCalls.Run();
        Tweens.Step(EngineTime.DeltaTime);

        ComponentRegistry.RunPhase(ComponentCallback.OnAfterFrame);

        FrameWaits.RunEndOfFramePoint();

        Render();
        if (ScreenCapture.PendingCount > 0)
            ScreenCapture.WritePending(Backend);

        ComponentRegistry.FlushDestroyed();
        RenderObject.FlushDestroyed();
        FrameCount++;
    }

    /// <summary>
    /// Runs frames until quit is asked for (or <paramref name="maxFrames"/> frames, when positive), then
    /// the quit step: every live component's quit callback and <see cref="AppInfo.Quitting"/>.
    /// </summary>
    public void Run(int maxFrames = 0)
    {
        var frames = 0;
        while (!QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            _keepThisFrame = KeepLastFrame && frames == maxFrames - 1;
            RunFrame();
            frames++;
        }
        _keepThisFrame = false;
        // The window's close button is seen only after the frame it came during was shown.
        if (KeepLastFrame && frames > 0 && !_lastFrameKept)
        {
            Backend.KeepNextFrame();
            Render();
        }
        Shutdown();
    }

    /// <summary>The quit step, once per loop.</summary>
    public void Shutdown()
    {
        if (_quitDone)
            return;
        _quitDone = true;
        ComponentRegistry.RunOnAll(ComponentCallback.OnQuit);
        AppInfo.RaiseQuitting();
        IsRunning = false;
    }

    /// <summary>
    /// A fresh engine state in one process (tests): no scenes, objects, routines, scheduled calls, frame
    /// waits, queued work, navigation meshes, native classes or audio device; clocks, screen facts, input and the quit request back to their start.
    /// Nothing is called on the objects dropped.
    /// </summary>
    public static void Reset()
    {
        Scenes.Reset();
        ComponentRegistry.Reset();
        FrameRoutines.Reset();
        ScheduledCalls.Reset();
        Camera.ResetAll();
        SceneRendering.Reset();
        Tweens.Reset();
        IsRunning = false;
        FrameWaits.Reset();
        MainThreadQueue.Main.Clear();
        EngineTime.Reset();
        ScreenInfo.Reset();
        AppInfo.Reset();
        NavMesh.Reset();
        NativeBridge.Reset();
        AudioOutput.Reset();
        ScreenCapture.Reset();
        InputState.Current = new InputState();
    }

    private static void LogTaskFailure(Exception exception) => EngineLog.Error($"Unobserved task failure: {exception}");

    private void RunPhysicsSteps()
    {
        var step = (double)EngineTime.FixedDeltaTime;
        if (!(step > 0))
            return;
        _physicsDebt += EngineTime.DeltaTime;
        var steps = 0;
        // The tolerance keeps a frame that is exactly one step long from missing it by rounding.
        while (_physicsDebt + 1e-9 >= step && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsDebt -= step;
            steps++;
            EngineTime.FixedTime += step;
            EngineTime.InPhysicsStep = true;
            try
            {
                ComponentRegistry.RunPhase(ComponentCallback.OnPhysicsStep);
            }
            finally
            {
                EngineTime.InPhysicsStep = false;
            }
        }
        if (_physicsDebt >= step)
            _physicsDebt = 0;
        if (_physicsDebt < 0)
            _physicsDebt = 0;
    }

    private void Render()
    {
        Backend.BeginFrame(ClearColor);
        SceneRendering.RenderFrame();
        for (var i = 0; i < _renderingScene.Count; i++)
        {
            try
            {
                _renderingScene[i]();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"Drawing the scene failed: {ex}");
            }
        }
        var draw = Backend.Draw2D;
        for (var i = 0; i < _drawing2D.Count; i++)
        {
            try
            {
                _drawing2D[i](draw);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"A 2D overlay failed: {ex}");
            }
        }
        // A capture asked for during this frame is written once it is presented.
        _lastFrameKept = _keepThisFrame || ScreenCapture.PendingCount > 0 || KeepLastFrame && QuitRequested;
        if (_lastFrameKept)
            Backend.KeepNextFrame();
        Backend.Present();
    }
}
