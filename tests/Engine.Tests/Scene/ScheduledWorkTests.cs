/*
 * Checks work that components put off: calls scheduled by method name and routines that run over
 * several frames. Caller stamps every trace entry with EngineTime.FrameCount, so a test can state
 * the exact frame in which something ran. NewCaller uses up frame 1, so work scheduled right after
 * it first runs in frame 2, while a routine runs to its first yield at once and is stamped 1.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class ScheduledWorkTests : EngineFixture
{
    private sealed class Caller : Component
    {
        public readonly List<string> Trace = [];
        public bool FailTick;

        private void Ping() => Trace.Add($"{EngineTime.FrameCount}:ping");

        /// <summary>
        /// The entry is added before the throw, so failed ticks are counted too.
        /// </summary>
        private void Tick()
        {
            Trace.Add($"{EngineTime.FrameCount}:tick");
            if (FailTick)
                throw new InvalidOperationException("tick failed");
        }

        /// <summary>
        /// Takes count steps and then needs one more frame to leave the loop, as each step ends in
        /// a yield.
        /// </summary>
        public IEnumerator Steps(string label, int count)
        {
            for (var i = 0; i < count; i++)
            {
                Trace.Add($"{EngineTime.FrameCount}:{label}{i}");
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            Trace.Add($"{EngineTime.FrameCount}:outer-start");
            yield return Steps("inner", 2);
            Trace.Add($"{EngineTime.FrameCount}:outer-after-inner");
            yield return new WaitSeconds(0.1);
            Trace.Add($"{EngineTime.FrameCount}:outer-after-wait");
        }

        public IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    private Caller NewCaller()
    {
        var c = new SceneObject("C").AddComponent<Caller>();
        Frames(1);   // started; frame 1 is done
        return c;
    }

    [Fact]
    public void Delayed_calls_fire_by_name_after_their_game_time_and_can_be_cancelled()
    {
        var c = NewCaller();
        c.ScheduleCall("Ping", 0.05f);          // 3 frames of 1/60 s
        c.ScheduleRepeatingCall("Tick", 0, 0.1f);
        Assert.True(c.IsCallScheduled("Ping"));
        Frames(4);
        Assert.False(c.IsCallScheduled("Ping"));
        Assert.True(c.IsCallScheduled("Tick"));
        Frames(6);
        // This is after frame 11. The tick has fired at 2 and 8 and would be due again at 14, so
        // the ten frames that follow show the cancellation.
        c.CancelScheduledCall("Tick");
        Frames(10);
        Assert.Equal(["2:tick", "4:ping", "8:tick"], c.Trace);   // 1 frame + 6 frames = 0.1 s later

        // Even a delay of 0 waits for the next frame, so both calls can still be cancelled here.
        c.ScheduleCall("Ping", 0);
        c.ScheduleCall("Tick", 0);
        c.CancelScheduledCalls();
        Frames(2);
        Assert.Equal(3, c.Trace.Count);
    }

    [Fact]
    public void A_call_to_a_missing_method_is_refused_and_a_failing_call_is_logged()
    {
        var c = NewCaller();
        c.ScheduleCall("NoSuchMethod", 0);
        // The name is checked when the call is scheduled, so the error is there before any frame
        // runs.
        Assert.False(c.IsCallScheduled("NoSuchMethod"));
        Assert.Contains("NoSuchMethod", Assert.Single(Errors));

        c.FailTick = true;
        c.ScheduleRepeatingCall("Tick", 0, 1f / 60);
        Frames(3);
        Assert.Equal(3, c.Trace.Count);
        // One error for the missing method and one for each of three ticks: a failure does not end
        // the repetition.
        Assert.Equal(4, Errors.Count);
        Assert.Contains("tick failed", Errors[^1]);
    }

    [Fact]
    public void Delayed_calls_end_with_their_component()
    {
        var c = NewCaller();
        c.ScheduleRepeatingCall("Tick", 0, 1f / 60);
        c.Enabled = false;
        Frames(1);
        Assert.Single(c.Trace);   // a disabled component still gets its calls
        SceneObject.Destroy(c);
        // Ticks come in frame 2, while disabled, and in frame 3, where the destruction takes
        // effect at the end. Frames 4 and 5 add none.
        Frames(3);
        Assert.Equal(2, c.Trace.Count);   // the frame of the request still fires
        Assert.False(c.IsCallScheduled("Tick"));
    }

    [Fact]
    public void Routines_step_once_per_frame_wait_for_nested_routines_and_seconds()
    {
        var c = NewCaller();
        var outer = c.StartRoutine(c.Outer());
        // Frames 2 to 13 run here, and the last step is due in frame 9.
        Frames(12);
        Assert.True(outer.IsDone);
        // Nested routine runs at once; the outer resumes in the frame the inner ends; 0.1 s = 6 frames.
        Assert.Equal(["1:outer-start", "1:inner0", "2:inner1", "3:outer-after-inner", "9:outer-after-wait"], c.Trace);
    }

    [Fact]
    public void Routines_stop_on_request_on_deactivation_and_on_failure()
    {
        var c = NewCaller();
        var stopped = c.StartRoutine(c.Steps("a", 10));
        var waiter = c.StartRoutine(Wait(stopped, c.Trace));
        Frames(1);
        c.StopRoutine(stopped);
        Assert.True(stopped.IsDone);
        // No frame has run since StopRoutine, so the waiter is resumed inside that call, still
        // stamped with frame 2.
        Assert.Contains("2:waiter-resumed", c.Trace);

        var deactivated = c.StartRoutine(c.Steps("b", 10));
        c.SceneObject.SetActive(false);
        // Deactivating the object ends its routines at once, without waiting for a frame.
        Assert.True(deactivated.IsDone);
        Frames(2);
        Assert.DoesNotContain(c.Trace, t => t.StartsWith("3:b", StringComparison.Ordinal));

        // The object is still inactive, so the routine is refused: the handle comes back already
        // done and an error is logged.
        var refused = c.StartRoutine(c.Steps("c", 1));
        Assert.True(refused.IsDone);
        Assert.Contains("not started", Assert.Single(Errors));

        c.SceneObject.SetActive(true);
        var failing = c.StartRoutine(c.Failing());
        Frames(2);
        Assert.True(failing.IsDone);
        Assert.Contains("routine failed", Errors[^1]);
        Assert.True(waiter.IsDone);
    }

    private static IEnumerator Wait(FrameRoutine other, List<string> trace)
    {
        yield return other;
        trace.Add($"{EngineTime.FrameCount}:waiter-resumed");
    }

    [Fact]
    public void A_routine_can_wait_for_a_task()
    {
        var c = NewCaller();
        var source = new TaskCompletionSource();
        var routine = c.StartRoutine(WaitTask(source.Task, c.Trace));
        Frames(2);
        Assert.False(routine.IsDone);
        // The task completes between frames, but the routine goes on only when frame 4 polls it.
        source.SetResult();
        Frames(1);
        Assert.True(routine.IsDone);
        Assert.Equal(["4:task-done"], c.Trace);
    }

    private static IEnumerator WaitTask(Task task, List<string> trace)
    {
        yield return task;
        trace.Add($"{EngineTime.FrameCount}:task-done");
    }
}
