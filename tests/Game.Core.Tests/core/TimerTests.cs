/*
 * Checks when Timer callbacks fire, how timers are replaced and removed, and what happens when a
 * callback throws. Frame plays one turn of the loop: it gives EngineTime the length of the frame
 * and then updates the timer. Probes note the frame number of each firing, so most tests compare a
 * list of frames. A newly added timer is only activated by an update and starts measuring with the
 * next one, which is why the earliest firing is usually in frame 2. Timer, EngineTime and the log
 * level are static, so they are reset around each test.
 */
using Engine;

namespace ZD.Tests.Core;

public sealed class TimerTests : IDisposable
{
    private readonly LogCapture _log = new();

    public TimerTests()
    {
        Timer.Reset();
        EngineTime.Reset();
        // High enough for warnings to be written, which two tests compare by their text.
        Options.logLevel = 5;
    }

    public void Dispose()
    {
        _log.Dispose();
        Timer.Reset();
        EngineTime.Reset();
        Options.logLevel = 0;
    }

    /// <summary>One frame of the loop as far as the timer sees it.</summary>
    private static void Frame(double seconds = 0.25)
    {
        EngineTime.BeginFrame(seconds);
        Timer.Instance.Update();
    }

    private static void Frames(int count, double seconds = 0.25)
    {
        for (var i = 0; i < count; i++)
            Frame(seconds);
    }

    /// <summary>A callback target of its own, so each probe is a distinct timer key.</summary>
    private sealed class Probe
    {
        public readonly List<int> Frames = [];
        public readonly List<object?> Params = [];
        public Action? OnFire;

        public void Fire()
        {
            // Noted before OnFire, so a callback that finds Frames.Count equal to 1 knows it is in
            // its first firing.
            Frames.Add(Timer.CurFrame);
            OnFire?.Invoke();
        }

        /// <summary>
        /// Goes through Fire, so the form with a parameter records its frame as well.
        /// </summary>
        public void FireWith(object? param)
        {
            Params.Add(param);
            Fire();
        }
    }

    /// <summary>
    /// A second class with a method of the same name, to show that ClearByClass goes by the class
    /// of the target.
    /// </summary>
    private sealed class OtherProbe
    {
        public void Fire()
        {
        }
    }

    [Fact]
    public void Once_fires_when_the_time_since_activation_reaches_the_interval()
    {
        var p = new Probe();
        bool? containsInside = null;
        var repeatInside = -1;
        p.OnFire = () =>
        {
            // During the last firing the timer already counts as gone, with no repeats left.
            containsInside = Timer.Contains(p.Fire);
            repeatInside = Timer.repeat;
        };
        Timer.Once(1000, p.Fire);

        Frames(10);

        // Frame 1 activates it; frames 2 to 5 bring 4 x 250 ms.
        Assert.Equal([5], p.Frames);
        Assert.False(containsInside);
        Assert.Equal(0, repeatInside);
        Assert.Equal(0, Timer.Count);
    }

    /// <summary>
    /// Expected frames out of six, with frame 1 spent on activation. A period of 0 or 1 frames
    /// fires on each later frame; 500 ms takes two frames of 250 ms, so 3 and 5; a period of three
    /// frames gives 4, and the next would be 7.
    /// </summary>
    public static TheoryData<string, int[]> EveryTick => new()
    {
        { "Loop 0", [2, 3, 4, 5, 6] },
        { "FrameLoop 0", [2, 3, 4, 5, 6] },
        { "FrameLoop 1", [2, 3, 4, 5, 6] },
        { "FrameLoop 2", [3, 5] },
        { "Loop 500", [3, 5] },
        { "FrameLoop 3 with param", [4] },
    };

    [Theory]
    [MemberData(nameof(EveryTick))]
    public void Loops_fire_at_their_period(string form, int[] expected)
    {
        var p = new Probe();
        switch (form)
        {
            case "Loop 0": Timer.Loop(0, p.Fire); break;
            case "FrameLoop 0": Timer.FrameLoop(0, p.Fire); break;
            case "FrameLoop 1": Timer.FrameLoop(1, p.Fire); break;
            case "FrameLoop 2": Timer.FrameLoop(2, p.Fire); break;
            case "Loop 500": Timer.Loop(500, p.Fire); break;
            case "FrameLoop 3 with param": Timer.FrameLoop(3, p.FireWith, "arg"); break;
        }

        Frames(6);

        Assert.Equal(expected, p.Frames);
        // The list is empty for the forms without a parameter, where this check passes on its own.
        Assert.All(p.Params, a => Assert.Equal("arg", a));
    }

    [Fact]
    public void A_repeating_timer_keeps_a_tiny_overshoot_and_drops_a_long_frame_s_overshoot()
    {
        var p = new Probe();
        Timer.Loop(500, p.Fire);
        // A power of two, so adding it to 0.5 and subtracting it again loses nothing. It is about
        // 0.015 ms.
        const double tiny = 1.0 / 65536;

        Frame();
        // 500 ms and a sixtieth of a millisecond: the overshoot carries into the next period...
        Frame(0.5 + tiny);
        Frame(0.5 - tiny);
        // ...while a frame of 1.3 s fires once and the period starts over.
        Frame(1.3);
        Frame();
        Frame();

        // Frame 3 lasts slightly under 500 ms and fires only thanks to the carried overshoot.
        // Frame 4 exceeds the period by 800 ms; had that been kept, frame 5 would have fired too,
        // but the count starts from 0 and needs frames 5 and 6.
        Assert.Equal([2, 3, 4, 6], p.Frames);
    }

    [Fact]
    public void Interval_frames_tick_every_Nth_frame_with_the_time_of_all_of_them()
    {
        // The two are set together: with curFrame at 2 the first tick falls on frame 2. Left at 0,
        // it comes much later, as the next test shows.
        Timer.instevalFrame = 2;
        Timer.curFrame = 2;
        var frames3 = new Probe();
        var once500 = new Probe();
        Timer.FrameLoop(3, frames3.Fire);
        Timer.Once(500, once500.Fire);

        Frames(20);

        // Ticks at frames 2, 4, 6...; activation at the first tick, then three ticks per firing.
        Assert.Equal([8, 14, 20], frames3.Frames);
        // The tick of frame 4 carries 2 x 250 ms.
        Assert.Equal([4], once500.Frames);
    }

    [Fact]
    public void Interval_frames_set_while_curFrame_is_0_wait_256_frames()
    {
        Timer.instevalFrame = 2;
        var p = new Probe();
        Timer.Loop(0, p.Fire);

        // After 255 frames no tick has come, so the timer is not even activated. Frame 256
        // activates it, and then it fires on each second frame: 258 and 260.
        Frames(255);
        Assert.Equal(0, Timer.Count);

        Frames(5);
        Assert.Equal(1, Timer.Count);
        Assert.Equal([258, 260], p.Frames);
    }

    [Fact]
    public void Pause_stops_everything()
    {
        var p = new Probe();
        Timer.Loop(0, p.Fire);
        // The pause also holds back activation, so Count stays 0. Frame numbers go on meanwhile: 1
        // to 3 are paused, 4 activates and 5 fires.
        Timer.pause = true;
        Frames(3);
        Assert.Equal(0, Timer.Count);
        Timer.pause = false;
        Frames(2);
        Assert.Equal([5], p.Frames);
    }

    [Fact]
    public void Registering_again_rearms_the_one_timer()
    {
        var p = new Probe();
        Timer.Once(500, p.Fire);
        // The same callback is the same timer, so this replaces the waiting 500 ms entry and Count
        // below is 1.
        Timer.Once(2000, p.Fire);
        Frame();
        Assert.Equal(1, Timer.Count);

        Frames(4);
        Timer.Once(500, p.Fire); // active: restarts the period
        Frames(10);

        // Frames 2 to 5 had gathered 1000 ms when the timer was set to 500. It fires in frame 7,
        // not 6, because the gathered time is discarded and counting starts again.
        Assert.Equal([7], p.Frames);
    }

    [Fact]
    public void Rearming_from_the_own_last_firing_keeps_the_timer()
    {
        var p = new Probe();
        p.OnFire = () =>
        {
            // Only the first firing sets the timer again. It is still active then, so no
            // activation frame is needed and the new 250 ms are over in frame 3. Cleaning up after
            // the last firing must not remove it.
            if (p.Frames.Count == 1)
                Timer.Once(250, p.Fire);
        };
        Timer.Once(250, p.Fire);

        Frames(6);

        Assert.Equal([2, 3], p.Frames);
        Assert.Equal(0, Timer.Count);
    }

    [Fact]
    public void Remove_drops_a_pending_timer_at_once_and_an_active_one_after_the_next_update()
    {
        var pending = new Probe();
        var active = new Probe();
        Timer.Loop(0, active.Fire);
        // Activates the first timer before the second is added, so that one is active and the
        // other still pending when both are cleared.
        Frame();
        Timer.Loop(0, pending.Fire);

        Timer.Clear(pending.Fire);
        Timer.Clear(active.Fire);

        Assert.False(Timer.Contains(pending.Fire));
        Assert.False(Timer.Contains(active.Fire));
        // The active timer still takes up a place, although Contains already denies it; the next
        // update frees it.
        Assert.Equal(1, Timer.Count);
        Frame();
        Assert.Equal(0, Timer.Count);
        Frames(3);
        Assert.Empty(pending.Frames);
        Assert.Empty(active.Frames);
    }

    [Fact]
    public void A_callback_removing_a_later_timer_stops_it_in_the_same_update()
    {
        var first = new Probe();
        var second = new Probe();
        // The second timer was registered later and comes later in the walk, so in frame 2 it is
        // cleared just before its turn and never fires.
        first.OnFire = () => Timer.Clear(second.Fire);
        Timer.Loop(0, first.Fire);
        Timer.Loop(0, second.Fire);

        Frames(3);

        Assert.Equal([2, 3], first.Frames);
        Assert.Empty(second.Frames);
    }

    [Fact]
    public void ClearByInstance_and_ClearByClass_remove_active_and_pending_timers_of_both_forms()
    {
        var target = new Probe();
        var sameClass = new Probe();
        var other = new OtherProbe();
        Timer.Loop(0, target.Fire);
        Timer.Loop(0, target.FireWith, 1);
        Timer.Loop(0, sameClass.Fire);
        Timer.Loop(0, other.Fire);
        Timer.Loop(0, static () => { });
        Frame();
        // Added after the frame, so it is still pending: the sweep by class has to look at waiting
        // timers as well as active ones.
        Timer.Once(100, sameClass.FireWith, 2);

        Timer.ClearByInstance(target);

        Assert.False(Timer.Contains(target.Fire));
        Assert.False(Timer.Contains(target.FireWith));
        Assert.True(Timer.Contains(sameClass.Fire));
        Assert.True(Timer.Contains(sameClass.FireWith));

        Timer.ClearByClass(typeof(Probe));
        Assert.False(Timer.Contains(sameClass.Fire));
        Assert.False(Timer.Contains(sameClass.FireWith));
        // The five activated timers are still counted, three of them only marked for removal. The
        // next update leaves two: the other class's and the lambda.
        Assert.Equal(5, Timer.Count);

        Frame();
        Assert.Equal(2, Timer.Count);
        Assert.True(Timer.Contains(other.Fire));
        Assert.Empty(target.Frames);
        Assert.Empty(sameClass.Frames);
    }

    [Fact]
    public void A_timer_removed_twice_over_is_pooled_once()
    {
        var victim = new Probe();
        Timer.Loop(0, victim.Fire);
        Frame();
        // Listed for removal by the instance sweep, then seen marked by the next walk.
        Timer.ClearByInstance(victim);
        Frame();

        // If the victim had entered the pool twice, these two timers would be given the same
        // object and could not both be counted and fire on their own.
        var x = new Probe();
        var y = new Probe();
        Timer.Loop(0, x.Fire);
        Timer.Loop(0, y.Fire);
        Frames(2);

        Assert.Equal(2, Timer.Count);
        Assert.Equal([4], x.Frames);
        Assert.Equal([4], y.Frames);
    }

    [Fact]
    public void Freed_slots_are_reused_most_recent_first()
    {
        var order = new List<string>();
        var probes = new Dictionary<string, Probe>();
        foreach (var name in new[] { "A", "B", "C", "D", "E", "F" })
        {
            var p = new Probe();
            p.OnFire = () => order.Add(name);
            probes[name] = p;
        }
        foreach (var name in "ABCD")
            Timer.Loop(0, probes[name.ToString()].Fire);
        Frame();
        Timer.Clear(probes["B"].Fire);
        Timer.Clear(probes["D"].Fire);
        Frame();
        Timer.Loop(0, probes["E"].Fire);
        Timer.Loop(0, probes["F"].Fire);
        Frame();
        // Drops the firings of the earlier frames, so that only the order of the next walk is
        // compared.
        order.Clear();

        Frame();

        // Clearing B and then D frees slots 1 and 3 in that order. E takes the most recent, 3, and
        // F takes 1, so the walk meets A, F, C, E.
        Assert.Equal(["A", "F", "C", "E"], order);
    }

    [Fact]
    public void CallLater_from_a_timer_fires_next_frame_and_from_after_the_update_one_frame_later()
    {
        var fromTimer = new Probe();
        var fromAfter = new Probe();
        var starter = new Probe();
        // The walk of frame 2 runs this, and the same update activates the new timer afterwards,
        // so it fires in frame 3. The one added after that update is activated in frame 3 and
        // fires in 4.
        starter.OnFire = () => Timer.CallLater(fromTimer.Fire);
        Timer.Once(250, starter.Fire);
        Frames(2);
        Timer.CallLater(fromAfter.Fire);

        Frames(4);

        Assert.Equal([2], starter.Frames);
        Assert.Equal([3], fromTimer.Frames);
        Assert.Equal([4], fromAfter.Frames);
    }

    [Fact]
    public void With_catchCallbackExceptions_a_failing_timer_is_logged_and_dropped()
    {
        Timer.catchCallbackExceptions = true;
        var bad = new Probe { OnFire = () => throw new InvalidOperationException("boom") };
        var good = new Probe();
        Timer.Loop(100, bad.Fire);
        Timer.Loop(0, good.Fire);

        Frames(4);

        Assert.Equal([2], bad.Frames);
        Assert.Equal([2, 3, 4], good.Frames);
        // Only the good timer is left. It also fired in frame 2, so the exception of the one
        // before it did not end the walk.
        Assert.Equal(1, Timer.Count);
        Assert.Equal([(LogSeverity.Warning, "Timer: timer(internal=100, repeat=0) callback error > boom")], _log.Lines);
    }

    [Fact]
    public void Without_catchCallbackExceptions_an_error_leaves_the_update()
    {
        var bad = new Probe();
        bad.OnFire = () =>
        {
            if (bad.Frames.Count == 1)
                throw new InvalidOperationException("boom");
        };
        var later = new Probe();
        Timer.Loop(0, bad.Fire);
        Timer.Loop(0, later.Fire);
        Frame();
        var pending = new Probe();
        Timer.Loop(0, pending.Fire);

        // The two steps of Frame are written out so that the assertion covers only the update.
        EngineTime.BeginFrame(0.25);
        Assert.Throws<InvalidOperationException>(Timer.Instance.Update);
        // The exception cut the walk short, so the later timer missed frame 2. It fires in frame
        // 3, where the failing one runs again, as it was not dropped.
        Assert.Empty(later.Frames);
        Assert.Equal(2, Timer.Count); // the addition pass waits

        Frame();
        Assert.Equal([2, 3], bad.Frames);
        Assert.Equal([3], later.Frames);
        Assert.Equal(3, Timer.Count);
    }

    [Fact]
    public void One_argument_timer_passes_its_param_and_leaves_after_its_last_firing()
    {
        var p = new Probe();
        var keep = new Probe();
        Timer.Loop(0, keep.Fire);
        // A period of 2 and 2 repeats, counted in frames: activated in frame 1, it fires in 3 and
        // 5 and is gone by the end of that update, leaving only the endless one.
        Timer.Instance.Add(2, 2, p.FireWith, "payload", frameLoop: true);
        Frame();
        Assert.Equal(2, Timer.Count);

        Frames(4);

        Assert.Equal(["payload", "payload"], p.Params);
        Assert.Equal([3, 5], p.Frames);
        Assert.Equal(1, Timer.Count);
    }

    [Fact]
    public void A_null_callback_is_refused_with_a_warning()
    {
        // The cast selects the overload for callbacks without a parameter. The warning gives the
        // interval and the repeat count, so the second text shows that CallLater asks for 0.001
        // and one firing.
        Timer.Instance.Add(1.5f, 3, (TimerCallback?)null);
        Timer.CallLater(null, null);
        Frame();

        Assert.Equal(0, Timer.Count);
        Assert.Equal(["Timer callback is null, 1.5,3", "Timer callback is null, 0.001,1"], _log.Texts);
    }

    private sealed class PinnedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Now_is_whole_milliseconds_since_the_epoch()
    {
        // 9,999 ticks are one short of a millisecond, so the expected value shows that the
        // fraction is cut off, not rounded up.
        Timer.clock = new PinnedClock(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(9_999));
        Assert.Equal(1704067200000, Timer.Now());

        // The clock is static, so the pinned one has to be replaced before the real time can be
        // compared. The margin of a second allows for the time between the two readings.
        Timer.clock = TimeProvider.System;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(Timer.Now(), now - 1000, now + 1000);
    }
}
