/*
 * Runs Launch and the systems it drives inside an EngineLoop on a headless backend, advancing with
 * RunFrame. In the frame-order tests, hooks, a timer and a singleton report to Step, which adds
 * their name to a static list and can throw on request, so a frame can be compared as an ordered
 * list of names. Other tests cover the start-up log, the default settings, the disposal of
 * singletons on quitting and restarting, and the object pool. Much of this state is static, so
 * Fresh runs both before the loop is created and after the test.
 */
using Engine;

namespace ZD.Tests.Core;

/// <summary>The launch component driven by the engine's own loop over the headless backend.</summary>
public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// Static because the hooks, the timer method and the singleton have no reference to the test
    /// instance. xUnit runs the tests of one class one after another, so they do not mix their
    /// entries.
    /// </summary>
    private static readonly List<string> Calls = [];
    private static Func<string, bool> _fails = _ => false;

    private readonly HeadlessBackend _backend = new(0.25) { ScreenWidth = 800, ScreenHeight = 600 };
    private readonly EngineLoop _loop;
    private readonly LogCapture _log;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "launch-tests-" + Guid.NewGuid().ToString("N"));

    public LaunchTests()
    {
        // Must come before the loop is created, as it resets EngineLoop and clears what earlier
        // tests left behind.
        Fresh();
        _loop = new EngineLoop(_backend);
        _loop.Open(new WindowSettings());
        // The same value as the backend is given. The expected frames contain one physics step
        // each, so changing just one of the two could alter those lists.
        EngineTime.FixedDeltaTime = 0.25f;
        AppInfo.ReadOnlyDataPath = Path.Combine(_folder, "data");
        AppInfo.PersistentDataPath = Path.Combine(_folder, "save");
        // Created last, so that lines logged while the loop is being set up stay out of the
        // start-up log that a test compares from its first entry.
        _log = new LogCapture();
    }

    public void Dispose()
    {
        // The capture ends before Fresh, so the reset does not run with it still active.
        _log.Dispose();
        Fresh();
        // Clears any context left on this thread, so that later code does not post work to a loop
        // that has stopped running.
        SynchronizationContext.SetSynchronizationContext(null);
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private static void Fresh()
    {
        EngineLoop.Reset();
        Timer.Reset();
        SingletonMgr.Clear();
        SingletonMgr.Update();
        SingletonMgr.LateUpdate();
        SingletonMgr.FixedUpdate();
        UpdateMgr.UpdateFn = UpdateMgr.LateUpdateFn = UpdateMgr.FixedUpdateFn = null;
        Options.Reset();
        CDN.baseUrl = "http://127.0.0.1:8080";
        LauchView.Reset();
        Engine.UI.UiPackage.Reset();
        Engine.UI.UiStage.Reset();
        LaunchStatus.Begin();
        Addresses.Use(null);
        // At 0 the pool destroys what it is given. The test for parked objects raises the limit
        // itself.
        SceneObjectPool.maxCount = 0;
        // Comes after the singleton passes above, so that nothing they might record reaches a
        // test.
        Calls.Clear();
        _fails = _ => false;
    }

    private static void Step(string name)
    {
        // Recorded before the possible throw, so a failing step still appears in the list as the
        // last one of its group.
        Calls.Add(name);
        if (_fails(name))
            throw new InvalidOperationException(name + " failed");
    }

    /// <summary>
    /// Takes part in the three passes through its interfaces, once reading Instance has created it.
    /// </summary>
    private sealed class Steps : Singleton<Steps>, ISingletonUpdate, ISingletonLateUpdate, ISingletonFixedUpdate
    {
        public void Update() => Step("singleton");

        public void LateUpdate() => Step("late singleton");

        public void FixedUpdate() => Step("fixed singleton");
    }

    private static void TimerStep() => Step("timer");

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            _loop.RunFrame();
    }

    /// <summary>Hooks, a timer and a singleton in every step, each recording its call.</summary>
    private static Launch StartWithEverything()
    {
        var launch = new SceneObject("Launch").AddComponent<Launch>();
        UpdateMgr.UpdateFn = () => Step("hook");
        UpdateMgr.LateUpdateFn = () => Step("late hook");
        UpdateMgr.FixedUpdateFn = () => Step("fixed hook");
        // An interval of 0 makes the timer fire once in each of the frames compared below.
        Timer.Loop(0, TimerStep);
        // The value is discarded; reading it is what creates the singleton and brings its steps
        // into the frame.
        _ = Steps.Instance;
        return launch;
    }

    /// <summary>
    /// Physics comes first, then the frame step, then the late step. Within a step the hook
    /// precedes the singletons, and the timer runs between them.
    /// </summary>
    private static readonly string[] FullFrame = ["fixed hook", "fixed singleton", "hook", "timer", "singleton", "late hook", "late singleton"];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Becoming_active_logs_the_start_up_facts_then_the_parameter_sequence_before_the_first_frame_step(bool instancing)
    {
        // Set before the component is added, because its start-up writes this value to the log.
        _backend.Device.SupportsInstancing = instancing;
        new SceneObject("Launch").AddComponent<Launch>();
        // Leaves a marker in the log, which shows that the start-up sequence ended before the
        // first frame step.
        UpdateMgr.UpdateFn = () => Log.Special("frame step");

        Frames(1);

        var texts = _log.Texts;
        Assert.Equal(
            [
                "屏幕分辨率：800x600",
                "StreamingAssetsPath:" + AppInfo.ReadOnlyDataPath,
                "platform:" + AppInfo.Platform,
                "persistentDataPath:" + AppInfo.PersistentDataPath,
                "RuntimePath:" + AppInfo.ReadOnlyDataPath + "/content",
                "GPU Instancing Supported: " + (instancing ? "True" : "False"),
                "isDebug:True",
                "game_channel_id:test",
                "isDebug:True",
            ],
            texts.Take(9));
        // Then the screen configuration's lines, and the rest of the sequence before the first frame step.
        Assert.Equal("设备不是刘海屏", texts[9]);
        // SkipWhile jumps over the remaining screen lines. The rest is compared in full, so an
        // extra line after "cdn:" would fail the test.
        Assert.Equal(
            ["cdn:http://127.0.0.1:8080/web/", "isIos:False, isWebIos:False, isWebAndroid:False", "Archive Init", "frame step"],
            texts.SkipWhile(t => !t.StartsWith("cdn:", StringComparison.Ordinal)));
        Assert.Equal(["InitParams", "CreateLaunchView", "GetVersionMap", "CheckUpdate"], LaunchStatus.Steps.Select(s => s.Step));
    }

    [Fact]
    public void The_launch_settings_have_their_defaults()
    {
        // Built without a scene object or a loop, so the values are those the component has on
        // construction.
        var launch = new Launch();
        Assert.Equal((5, "http://127.0.0.1:8080", "test", "0.0.1", "cn"), (launch.logLevel, launch.cdn, launch.game_channel_id, launch.version, launch.language));
        Assert.True(launch.isDebug && launch.limitLogin);
        Assert.False(launch.openIssm || launch.isClientDev || launch.openDownLoad || launch.useLocal || launch.test);
        Assert.Null(launch.launchUI);
    }

    [Fact]
    public void Each_frame_runs_the_physics_frame_and_late_steps_in_order()
    {
        StartWithEverything();
        // Two frames get start-up out of the way, and their calls are cleared so that the
        // comparison covers a settled frame.
        Frames(2);
        Calls.Clear();

        Frames(1);
        Assert.Equal(FullFrame, Calls);

        Calls.Clear();
        // An empty hook must be skipped without an error, leaving the timer and the singleton
        // running.
        UpdateMgr.UpdateFn = null;
        Frames(1);
        Assert.Equal(FullFrame.Where(c => c != "hook"), Calls);
    }

    /// <summary>
    /// An error ends its own step and no other. When "hook" fails, the timer and the singleton are
    /// skipped but both late calls still run; when "fixed hook" fails, just the fixed singleton is
    /// lost.
    /// </summary>
    public static TheoryData<string, string[]> Failures => new()
    {
        { "hook", ["fixed hook", "fixed singleton", "hook", "late hook", "late singleton"] },
        { "timer", ["fixed hook", "fixed singleton", "hook", "timer", "late hook", "late singleton"] },
        { "late hook", ["fixed hook", "fixed singleton", "hook", "timer", "singleton", "late hook"] },
        { "fixed hook", ["fixed hook", "hook", "timer", "singleton", "late hook", "late singleton"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_error_in_a_hook_or_the_timer_skips_the_rest_of_that_step_for_one_frame(string failing, string[] expected)
    {
        StartWithEverything();
        Frames(2);
        Calls.Clear();
        var failures = 0;
        // The counter goes up only when the name matches, so the first such call throws and later
        // ones pass. That lets the second frame show a full recovery.
        _fails = name => name == failing && failures++ == 0;

        Frames(1);
        Assert.Equal(expected, Calls);
        var error = Assert.Single(_log.Lines, l => l.Severity == LogSeverity.Error);
        Assert.Contains(failing + " failed", error.Text);

        Calls.Clear();
        Frames(1);
        Assert.Equal(FullFrame, Calls);
    }

    [Fact]
    public void Quitting_disposes_the_singletons()
    {
        StartWithEverything();
        Frames(1);
        // Kept from before the shutdown, since reading Instance afterwards creates a new object.
        var steps = Steps.Instance;

        _loop.Shutdown();

        Assert.True(steps.IsDisposed());
        Assert.NotSame(steps, Steps.Instance);
    }

    [Fact]
    public void ReStart_disposes_the_singletons_and_loads_build_scene_0()
    {
        Scenes.RegisterBuildScene(0, "Start", _ => new SceneObject("StartObject"));
        Scenes.Load(0);
        // Created after the first load, so it is an object that restarting has to remove when
        // scene 0 is loaded again.
        var stale = new SceneObject("Stale");
        var steps = Steps.Instance;

        SingletonMgr.ReStart();
        // The effects of the restart are checked after a full frame, not straight after the call.
        Frames(1);

        Assert.True(steps.IsDisposed());
        Assert.True(stale.IsDestroyed);
        Assert.Equal("Start", Scenes.Active.Name);
        Assert.NotNull(SceneObject.Find("StartObject"));
    }

    [Fact]
    public void SceneObjectPool_destroys_added_objects_by_default()
    {
        var obj = new SceneObject("Spare");

        SceneObjectPool.Add(obj);
        Frames(1);

        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void SceneObjectPool_parks_objects_hidden_under_a_kept_holder_when_allowed()
    {
        // High enough that the limit does not get in the way of parking one object.
        SceneObjectPool.maxCount = 1_000_000;
        var obj = SceneObjectPool.Get();
        Assert.True(obj.ActiveSelf);

        SceneObjectPool.Add(obj);
        Frames(1);

        Assert.False(obj.IsDestroyed);
        Assert.False(obj.ActiveSelf);
        var holder = obj.Transform.Parent!.SceneObject;
        Assert.Equal("SceneObjectPool", holder.Name);
        // The holder lives in the scene that is kept across loads, so a scene change does not take
        // the parked objects with it.
        Assert.Same(Scenes.KeptAcrossLoads, holder.Scene);
        // The pool hands back the same object and makes it active again, so callers do not have to
        // do that themselves.
        Assert.Same(obj, SceneObjectPool.Get());
        Assert.True(obj.ActiveSelf);
    }
}
