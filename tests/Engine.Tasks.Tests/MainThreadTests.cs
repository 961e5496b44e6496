/*
 * Checks how work reaches the main thread: by posting to a MainThreadQueue, by awaiting under a
 * MainThreadContext, and by Send. Queued work runs only when the test thread calls Pump, so each
 * test can look at the state before and after. The first two tests use a private queue, while the
 * others go through a FrameDriver, which installs the context that continuations and Send rely on.
 * Waits of 60 seconds are upper limits for slow machines and not expected times.
 */
using Engine.Tasks;

namespace Engine.Tasks.Tests;

public sealed class MainThreadTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_pumping_thread_in_order()
    {
        var queue = new MainThreadQueue();
        var ran = new List<(int Value, int Thread)>();
        // The four threads race to post, so the order of the values is not fixed; the checks look
        // at the count and the thread. The plain list needs no lock, because only the pumping
        // thread adds to it.
        var posters = Enumerable.Range(0, 4).Select(i => new Thread(() => queue.Post(() => ran.Add((i, Environment.CurrentManagedThreadId))))).ToList();
        posters.ForEach(t => t.Start());
        posters.ForEach(t => t.Join());
        Assert.Empty(ran);
        Assert.Equal(4, queue.Count);

        queue.Pump();
        Assert.Equal(4, ran.Count);
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
    }

    [Fact]
    public void Work_posted_while_pumping_waits_for_the_next_pump_and_a_failure_stops_nothing()
    {
        var queue = new MainThreadQueue();
        var failures = new List<Exception>();
        void OnFailure(Exception ex) => failures.Add(ex);
        // The event is static, so the handler is removed in the finally block even when a check
        // fails; otherwise it would go on hearing failures from later tests.
        TaskFailures.Unobserved += OnFailure;
        try
        {
            var ran = new List<string>();
            // The inner post happens during the first pump, which runs only the work queued before
            // it began. That keeps work that reposts itself from holding a pump forever.
            queue.Post(() => queue.Post(() => ran.Add("second pump")));
            queue.Post(() => throw new InvalidOperationException("posted work failed"));
            queue.Post(() => ran.Add("first pump"));

            queue.Pump();
            Assert.Equal(["first pump"], ran);
            // The exception went to the failure event and not out of Pump, and the item queued
            // after it still ran.
            Assert.Equal("posted work failed", Assert.Single(failures).Message);

            queue.Pump();
            Assert.Equal(["first pump", "second pump"], ran);
        }
        finally
        {
            TaskFailures.Unobserved -= OnFailure;
        }
    }

    [Fact]
    public void Continuations_come_back_to_the_main_thread()
    {
        using var d = new FrameDriver();
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        // The worker is held until Body has suspended, so the await cannot finish inline on this thread.
        using var suspended = new ManualResetEventSlim();
        async Task Body()
        {
            var worker = await Task.Run(() =>
            {
                Assert.True(suspended.Wait(TimeSpan.FromSeconds(60)));
                return Environment.CurrentManagedThreadId;
            });
            // The first entry is the worker's thread and the second the thread the continuation
            // runs on, so the two can be compared below.
            seen.Add(worker);
            seen.Add(Environment.CurrentManagedThreadId);
        }
        var task = Body();
        suspended.Set();
        // The continuation waits in the queue until the main thread pumps. Generous: on a loaded
        // machine the thread pool may take a while to run the worker.
        Assert.True(SpinWait.SpinUntil(() => d.Queue.Count > 0, TimeSpan.FromSeconds(60)));
        Assert.Empty(seen);
        d.Queue.Pump();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.NotEqual(main, seen[0]);
        Assert.Equal(main, seen[1]);
    }

    [Fact]
    public void Send_runs_inline_on_the_main_thread_and_waits_for_it_from_another()
    {
        using var d = new FrameDriver();
        var context = (MainThreadContext)SynchronizationContext.Current!;
        var main = Environment.CurrentManagedThreadId;
        var inline = 0;
        // Send from the main thread has to run the callback itself. Queuing it and waiting would
        // deadlock, as this thread is the one that pumps.
        context.Send(_ => inline = Environment.CurrentManagedThreadId, null);
        Assert.Equal(main, inline);

        var ranOn = 0;
        var sender = new Thread(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        sender.Start();
        // Seeing the item in the queue proves that the sender has got as far as posting. It must
        // then still be alive, since Send returns only after the work has run.
        Assert.True(SpinWait.SpinUntil(() => d.Queue.Count > 0, TimeSpan.FromSeconds(60)));
        Assert.True(sender.IsAlive);
        d.Queue.Pump();
        Assert.True(sender.Join(TimeSpan.FromSeconds(60)));
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void Send_from_another_thread_gives_up_with_an_error_when_the_main_thread_never_runs_it()
    {
        using var d = new FrameDriver();
        // A second context over the same queue, with a timeout short enough to expire inside the
        // test.
        var bounded = new MainThreadContext(d.Queue) { SendTimeout = TimeSpan.FromMilliseconds(50) };
        Exception? failure = null;
        var ran = false;
        // The exception is caught on the sender thread, because one left unhandled there would end
        // the whole test process.
        var sender = new Thread(() => failure = Record.Exception(() => bounded.Send(_ => ran = true, null)));

        sender.Start();
        // Nothing pumps before this join, so only the timeout can let the sender finish.
        Assert.True(sender.Join(TimeSpan.FromSeconds(60)));

        Assert.IsType<TimeoutException>(failure);
        // The work stays queued and runs when the main thread gets to it, with nobody waiting.
        d.Queue.Pump();
        Assert.True(ran);
    }
}
