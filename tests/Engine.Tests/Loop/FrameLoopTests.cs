/*
 * Pins down the frame loop: the order of phases in a frame, the thread on which awaited and posted
 * work resumes, how time turns into physics steps, and how a run ends. Tests set up components or
 * callbacks, then step frames with Frames, RunFrame or Run. The headless backend advances time by
 * a fixed amount per frame, so expected counts can be worked out by hand. Order is checked through
 * text traces, either _trace or the static Recorder.Calls.
 */
using System.Collections;
using Engine;
using Engine.Tasks;

namespace Engine.Tests;

public sealed class FrameLoopTests : EngineFixture
{
    private readonly List<string> _trace = [];

    /// <summary>
    /// Writes each callback to the shared trace, prefixed with the clock's frame number, so a phase
    /// that ran in the wrong frame shows up as well as one in the wrong place.
    /// </summary>
    private sealed class Phases : Component
    {
        public List<string> Trace = null!;
        protected override void OnStarted() => Trace.Add($"{EngineTime.FrameCount}:started");
        protected override void OnPhysicsStep() => Trace.Add($"{EngineTime.FrameCount}:physics");
        protected override void OnFrame() => Trace.Add($"{EngineTime.FrameCount}:frame");
        protected override void OnAfterFrame() => Trace.Add($"{EngineTime.FrameCount}:after-frame");
        protected override void OnDestroyed() => Trace.Add($"{EngineTime.FrameCount}:destroyed");
        private void Scheduled() => Trace.Add($"{EngineTime.FrameCount}:scheduled-call");

        /// <summary>
        /// Yields once before it writes, so the entry shows where in the frame a waiting routine is
        /// resumed.
        /// </summary>
        public IEnumerator Routine()
        {
            yield return null;
            Trace.Add($"{EngineTime.FrameCount}:routine");
        }
    }

    // The frame being run: the loop counts a frame when it ends, the clock when its time advances.
    private void Note(string what) => _trace.Add($"{Loop.FrameCount + 1}:{what}");

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        // One physics step is as long as one headless frame, so the traced frame holds a single
        // physics entry.
        EngineTime.FixedDeltaTime = 1f / 60;
        var phases = new SceneObject("P").AddComponent<Phases>();
        phases.Trace = _trace;
        Loop.Drawing2D += _ => Note("render");
        // The first frame takes the start callback and is then cleared from the trace, leaving the
        // second frame to show only the recurring phases and the queued work.
        Frames(1);
        _trace.Clear();

        Backend.QueueInput(_ => Note("poll"));
        MainThreadQueue.Main.Post(() => Note("posted"));
        async Task Awaits()
        {
            await FrameWaits.NextFrame();
            Note("next-frame");
            await FrameWaits.EndOfFrame();
            Note("end-of-frame");
        }
        // Runs at once up to its first await, so the rest of the method resumes inside the frame
        // traced below.
        Awaits().Forget();
        phases.StartRoutine(phases.Routine());
        phases.ScheduleCall("Scheduled", 0);
        // Destruction is deferred: the object still gets its callbacks for this frame, and its
        // destroyed entry comes last, after rendering.
        SceneObject.Destroy(phases.SceneObject);
        Frames(1);

        Assert.Equal(
            ["2:poll", "2:posted", "2:physics", "2:frame", "2:next-frame", "2:routine", "2:scheduled-call", "2:after-frame", "2:end-of-frame", "2:render", "2:destroyed"],
            _trace);
        Assert.Equal(2, Loop.FrameCount);
        Assert.Equal(2, Backend.FramesPresented);
    }

    [Fact]
    public void Continuations_of_awaits_started_in_a_frame_resume_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        async Task Body()
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        // The body runs on this thread up to its await, which captures the synchronization context
        // current here. The continuation then waits for a frame to run it.
        var task = Body();
        // The limit of 500 rounds, each sleeping 2 ms, makes a lost continuation fail the test
        // after about a second instead of hanging it.
        for (var i = 0; i < 500 && !task.IsCompleted; i++)
        {
            Thread.Sleep(2);
            Loop.RunFrame();
        }
        // Checked first, because resumedOn means nothing if the body failed or never finished.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(main, resumedOn);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_between_frames_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var ranInFrame = -1;
        var poster = new Thread(() => MainThreadQueue.Main.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = EngineTime.FrameCount;
        }));
        poster.Start();
        // Joining proves that the post has already happened, so the -1 checked next means the work
        // is waiting for a frame, not that the thread is late.
        poster.Join();
        Assert.Equal(-1, ranOn);
        Frames(1);
        Assert.Equal(main, ranOn);
        Assert.Equal(0, ranInFrame);   // before the frame's time advanced: between frames
    }

    [Fact]
    public void An_unawaited_failing_task_is_logged_as_an_error()
    {
        async Task FailsAfterAFrame()
        {
            await FrameWaits.NextFrame();
            throw new InvalidOperationException("the launch step broke");
        }
        // Nobody awaits this task, so the log is the only place where its exception can be seen.
        // It is thrown inside a frame, after the first wait.
        FailsAfterAFrame().Forget();
        Frames(2);
        var error = Assert.Single(Errors);
        Assert.Contains("the launch step broke", error);
    }

    /// <summary>
    /// 500 ms is 30 frames of 1/60 s. At half speed each frame adds only 1/120 s of game time,
    /// which makes 60 frames, while real time still needs 30.
    /// </summary>
    [Theory]
    [InlineData(1f, TimeMode.Game, 30)]
    [InlineData(0.5f, TimeMode.Game, 60)]
    [InlineData(0.5f, TimeMode.Real, 30)]
    public void Delays_follow_the_time_scale_in_game_time_only(float timeScale, TimeMode mode, int expectedFrames)
    {
        EngineTime.TimeScale = timeScale;
        var task = FrameWaits.Delay(500, mode);
        var frames = 0;
        // The cap of 200 lies well above the longest expected wait and ends the test if the delay
        // never completes.
        while (!task.IsCompleted && frames < 200)
        {
            Loop.RunFrame();
            frames++;
        }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Physics_steps_fill_the_frame_time_up_to_a_cap()
    {
        var counter = new SceneObject("P").AddComponent<StepCounter>();
        EngineTime.FixedDeltaTime = 0.02f;
        Frames(1);   // the start frame
        counter.Steps = 0;
        // The two frames bring 0.1 s. Even with the 1/60 s of the start frame carried over, the
        // total of about 0.117 s still holds five whole steps and not a sixth.
        Backend.FixedDeltaSeconds = 0.05;
        Frames(2);   // 0.1 s of game time holds five 0.02 s steps
        Assert.Equal(5, counter.Steps);
        Assert.Equal(0.02f, counter.DeltaSeen);

        counter.Steps = 0;
        // Ten seconds would hold 500 steps of 0.02 s, so the count can only come from the cap.
        Backend.FixedDeltaSeconds = 10;   // a long stall
        Frames(1);
        Assert.Equal(EngineLoop.MaxPhysicsStepsPerFrame, counter.Steps);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        public float DeltaSeen;

        protected override void OnPhysicsStep()
        {
            Steps++;
            // During a physics step the ordinary delta time reads as the fixed step, not as the
            // frame's length.
            DeltaSeen = EngineTime.DeltaTime;
        }
    }

    [Fact]
    public void Run_stops_on_quit_and_calls_every_quit_callback_once()
    {
        // The call list is static and outlives a test, so entries from earlier tests have to go
        // first.
        Recorder.Calls.Clear();
        var quitter = new SceneObject("Q").AddComponent<Recorder>();
        // Asks to quit from inside the third frame. That frame still completes, which is why the
        // loop's count ends at 3.
        quitter.OnCall = (_, callback) =>
        {
            if (callback == "Frame" && EngineTime.FrameCount == 3)
                AppInfo.Quit();
        };
        var disabled = new SceneObject("D").AddComponent<Recorder>();
        // A disabled component is included to show that it still gets its quit callback.
        disabled.Enabled = false;
        var quitting = 0;
        // The event is static, so the handler is removed in the finally block. Otherwise it would
        // stay subscribed after a failing run.
        AppInfo.Quitting += OnQuitting;
        try
        {
            Loop.Run();
            // Shutting down after a run that has already quit must not raise the quit callbacks a
            // second time.
            Loop.Shutdown();
        }
        finally
        {
            AppInfo.Quitting -= OnQuitting;
        }
        Assert.Equal(3, Loop.FrameCount);
        Assert.Equal(1, quitting);
        Assert.Equal(["Q.Quit", "D.Quit"], Recorder.Calls.Where(c => c.EndsWith(".Quit", StringComparison.Ordinal)));
        void OnQuitting() => quitting++;
    }

    [Fact]
    public void Run_with_a_frame_count_and_a_closed_window_both_end()
    {
        Loop.Run(4);
        Assert.Equal(4, Loop.FrameCount);

        var other = new EngineLoop(Backend);
        // The request is there before the run starts, so the second loop ends without running a
        // single frame, whatever its limit.
        Backend.QuitRequested = true;
        other.Run(10);
        Assert.Equal(0, other.FrameCount);
    }

    // Destroyed on its third frame, which happens after that frame is presented; then it closes the window.
    private sealed class ClosesAfterPresent : Component
    {
        public HeadlessBackend Backend = null!;
        private int _frames;

        protected override void OnFrame()
        {
            if (++_frames == 3)
                SceneObject.Destroy(this);
        }

        /// <summary>
        /// Runs at the end of the third frame, after presenting, so the loop can only notice the
        /// request once that frame is gone.
        /// </summary>
        protected override void OnDestroyed() => Backend.QuitRequested = true;
    }

    /// <summary>
    /// Columns are how the run ends, whether keeping is off, frames presented, frames kept and the
    /// number of the last kept frame. A closed window gives 4 because the three frames are followed
    /// by one extra draw. With keeping off, five frames are presented and none is kept.
    /// </summary>
    [Theory]
    [InlineData("frame count", false, 5, 1, 5)]
    [InlineData("quit asked for", false, 3, 1, 3)]
    [InlineData("window closed", false, 4, 1, 4)]
    [InlineData("frame count", true, 5, 0, 0)]
    public void A_run_keeps_only_the_frame_it_ends_with_for_the_screenshot(string end, bool keepNothing, int presented, int kept, int lastKept)
    {
        Loop.KeepLastFrame = !keepNothing;
        switch (end)
        {
            case "quit asked for":
                Loop.Drawing2D += _ =>
                {
                    // The loop counts a frame when it ends, so a count of 2 while drawing means
                    // the third frame is in progress.
                    if (Loop.FrameCount == 2)
                        AppInfo.Quit();
                };
                break;
            case "window closed":
                // Seen only after the third frame was shown: the final state is drawn once more, and kept.
                new SceneObject("Closer").AddComponent<ClosesAfterPresent>().Backend = Backend;
                break;
        }

        // A count of 0 sets no limit, so those runs end only through the quit request or the
        // closed window.
        Loop.Run(end == "frame count" ? 5 : 0);

        Assert.Equal((presented, kept, lastKept), (Backend.FramesPresented, Backend.FramesKept, Backend.LastFrameKept));
    }

    [Fact]
    public void The_headless_backend_steps_a_deterministic_real_clock_and_has_no_screenshots()
    {
        Frames(3);
        // Three frames of 1/60 s make 0.05 s exactly to 12 decimals, which a measured clock could
        // not give.
        Assert.Equal(3.0 / 60, EngineTime.RealTimeSinceStartup, 12);
        Assert.Equal(3.0 / 60, EngineTime.UnscaledTime, 12);
        Assert.Equal((1280, 720, 96f), (ScreenInfo.Width, ScreenInfo.Height, ScreenInfo.Dpi));
        var ex = Assert.Throws<NotSupportedException>(() => Backend.SaveScreenshot(Path.Combine(Path.GetTempPath(), "never.png")));
        Assert.Contains("headless", ex.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_failing_overlay_is_logged_and_the_others_still_draw()
    {
        var drawn = 0;
        // Registered before the working overlay, so its exception would keep the second one from
        // drawing if the handlers were not guarded one by one.
        Loop.Drawing2D += _ => throw new InvalidOperationException("overlay broke");
        Loop.Drawing2D += d =>
        {
            d.FillRectangle(0, 0, 1, 1, Color.White);
            drawn++;
        };
        Frames(2);
        Assert.Equal(2, drawn);
        Assert.Equal(2, Backend.Draw2DLayer.RectangleCount);
        Assert.Equal(2, Errors.Count(e => e.Contains("overlay broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_paced_headless_backend_keeps_real_time_with_frames_of_the_fixed_length()
    {
        var paced = new HeadlessBackend { Paced = true };
        var watch = System.Diagnostics.Stopwatch.StartNew();

        // Calls the backend directly, without a loop, so the elapsed time comes from its pacing
        // alone. The deltas stay at the nominal length and are not measured.
        var deltas = Enumerable.Range(0, 6).Select(_ => paced.NextFrameDelta()).ToList();

        Assert.All(deltas, d => Assert.Equal(1.0 / 60, d));
        // Six frames of 1/60 s cannot pass in less than 0.1 s of wall time; an unpaced backend returns at once.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.099), $"{watch.Elapsed.TotalMilliseconds} ms");
    }
}
