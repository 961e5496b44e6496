/*
 * Checks when frame waits complete, using a FrameDriver that plays the engine loop on the test
 * thread. Each test starts some waits, runs frames by hand, and then looks at the trace, the task
 * state or a counter. A frame pumps the queue, advances the clocks, and then runs the update point
 * and the end-of-frame point, which is why trace entries fall between the frame, after and end
 * marks. Every test creates its own driver and disposes it, because the waits and the main queue
 * are static.
 */
using Engine.Tasks;

namespace Engine.Tasks.Tests;

public sealed class FrameWaitsTests
{
    [Fact]
    public void Waits_resume_at_their_frame_points()
    {
        using var d = new FrameDriver();
        async Task Body()
        {
            d.Note("start");
            await FrameWaits.NextFrame();
            d.Note("next");
            await FrameWaits.EndOfFrame();
            d.Note("end");
            await FrameWaits.EndOfFrame();   // registered at the end point itself: the next frame's
            d.Note("end-again");
            await FrameWaits.NextFrame();    // registered at an end point: the following frame
            d.Note("next-again");
        }
        // Body runs synchronously up to its first await, so its first note carries frame number 0.
        var task = Body();
        d.RunFrame();
        d.RunFrame();
        d.RunFrame();
        Assert.True(task.IsCompletedSuccessfully);
        // The driver's own end mark comes after the end-of-frame point, so frame 1 shows two end
        // entries: Body's, then the driver's. The second EndOfFrame wait ends in frame 2 and the
        // last NextFrame in frame 3.
        Assert.Equal(
            ["0:start", "1:frame", "1:next", "1:after", "1:end", "1:end", "2:frame", "2:after", "2:end-again", "2:end", "3:frame", "3:next-again", "3:after", "3:end"],
            d.Trace);
    }

    [Fact]
    public void NextFrame_asked_during_a_frame_waits_for_the_following_frame()
    {
        using var d = new FrameDriver();
        d.RunFrame();
        // Work posted between frames runs inside the next frame, so its next frame is the one after.
        d.Queue.Post(async () =>
        {
            d.Note("posted");
            await FrameWaits.NextFrame();
            d.Note("resumed");
        });
        // Frame 2 pumps the posted work before its update point, hence 2:posted ahead of 2:frame.
        // The wait still skips that update point and resumes in frame 3.
        d.RunFrame();
        d.RunFrame();
        Assert.Equal(["1:frame", "1:after", "1:end", "2:posted", "2:frame", "2:after", "2:end", "3:frame", "3:resumed", "3:after", "3:end"], d.Trace);
    }

    [Fact]
    public void Until_is_tested_once_per_frame_and_an_already_true_condition_completes_at_the_next_check()
    {
        using var d = new FrameDriver();
        var checks = 0;
        var ready = false;
        var task = FrameWaits.Until(() =>
        {
            checks++;
            return ready;
        });
        var alreadyTrue = FrameWaits.Until(() => true);
        // Starting a wait never evaluates the condition, so even a true one is pending until a
        // frame runs.
        Assert.False(alreadyTrue.IsCompleted);
        Assert.Equal(0, checks);

        d.RunFrame();
        d.RunFrame();
        Assert.True(alreadyTrue.IsCompletedSuccessfully);
        Assert.Equal(2, checks);
        Assert.False(task.IsCompleted);

        // The third check sees true and completes the wait. The frame after it adds no check, so
        // the count stays at 3 and shows that a finished wait is dropped.
        ready = true;
        d.RunFrame();
        d.RunFrame();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(3, checks);
    }

    [Fact]
    public void A_throwing_condition_faults_its_wait()
    {
        using var d = new FrameDriver();
        var task = FrameWaits.Until(() => throw new InvalidOperationException("broken condition"));
        d.RunFrame();
        Assert.True(task.IsFaulted);
        // The task wraps the condition's exception in an AggregateException, so the message is
        // read from the inner one.
        Assert.Equal("broken condition", task.Exception!.InnerException!.Message);
    }

    [Theory]
    // game delta, real delta per frame; delay ms; mode; frame at which the delay completes
    [InlineData(0.1, 0.1, 250, TimeMode.Game, 3)]
    [InlineData(0.05, 0.1, 250, TimeMode.Game, 5)]   // time scale 0.5 stretches a game delay
    [InlineData(0.05, 0.1, 250, TimeMode.Real, 3)]   // but not a real one
    [InlineData(0.0, 0.1, 100, TimeMode.Game, -1)]   // paused game time never gets there
    [InlineData(0.1, 0.1, 0, TimeMode.Game, 1)]      // zero waits for the next update point
    [InlineData(0.1, 0.1, -5, TimeMode.Real, 1)]
    public void Delay_counts_its_clock(double gameDelta, double realDelta, double milliseconds, TimeMode mode, int completesAt)
    {
        using var d = new FrameDriver();
        var task = FrameWaits.Delay(milliseconds, mode);
        Assert.False(task.IsCompleted);
        // Stays -1 unless the task completes, and also ends the loop at the first completion.
        var completedAt = -1;
        for (var frame = 1; frame <= 8 && completedAt < 0; frame++)
        {
            d.RunFrame(gameDelta, realDelta);
            if (task.IsCompleted)
                completedAt = frame;
        }
        Assert.Equal(completesAt, completedAt);
    }

    [Fact]
    public void Cancelling_ends_a_wait_as_cancelled()
    {
        using var d = new FrameDriver();
        using var cts = new CancellationTokenSource();
        var waits = new[]
        {
            FrameWaits.NextFrame(cts.Token),
            FrameWaits.EndOfFrame(cts.Token),
            FrameWaits.Until(() => false, cts.Token),
            FrameWaits.Delay(1000, TimeMode.Real, cts.Token),
        };
        // All four waits are cancelled during this call, before any frame runs. The frame below
        // then has to leave nothing registered.
        cts.Cancel();
        Assert.All(waits, t => Assert.True(t.IsCanceled));
        d.RunFrame();
        Assert.Equal(0, FrameWaits.PendingCount);

        // A token that is already cancelled gives a cancelled task at once, with no frame needed.
        var already = FrameWaits.NextFrame(cts.Token);
        Assert.True(already.IsCanceled);
    }

    [Fact]
    public void A_cancellation_from_another_thread_resumes_the_awaiter_on_the_main_thread()
    {
        using var d = new FrameDriver();
        using var cts = new CancellationTokenSource();
        var main = Environment.CurrentManagedThreadId;
        var resumedOn = 0;
        async Task Body()
        {
            try
            {
                await FrameWaits.Until(() => false, cts.Token);
            }
            catch (OperationCanceledException)
            {
                resumedOn = Environment.CurrentManagedThreadId;
            }
        }
        var task = Body();
        // The join makes sure the cancellation has happened before the next check. The awaiter has
        // still not resumed, because its continuation is queued for the main thread until RunFrame
        // pumps.
        var canceller = new Thread(cts.Cancel);
        canceller.Start();
        canceller.Join();
        Assert.Equal(0, resumedOn);
        d.RunFrame();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(main, resumedOn);
    }

    [Fact]
    public void Waits_keep_their_order_across_frames()
    {
        using var d = new FrameDriver();
        var order = new List<int>();
        var gate = 0;
        for (var i = 0; i < 4; i++)
        {
            // A for loop has one variable shared by all its lambdas, so without this copy each
            // condition would compare with the final value 4.
            var n = i;
            // Running the continuation synchronously records the order in which the waits
            // complete; on the thread pool the additions could be reordered or collide on the
            // list.
            FrameWaits.Until(() => gate > n).ContinueWith(_ => order.Add(n), TaskContinuationOptions.ExecuteSynchronously);
        }
        // Registered last but true at once (0 >= 0), so it completes alone in the first frame.
        // Removing it must not disturb the four waits still pending, which then all complete in
        // the second frame in their starting order.
        FrameWaits.Until(() => gate >= 0).ContinueWith(_ => order.Add(9), TaskContinuationOptions.ExecuteSynchronously);
        d.RunFrame();
        gate = 4;
        d.RunFrame();
        Assert.Equal([9, 0, 1, 2, 3], order);
    }
}
