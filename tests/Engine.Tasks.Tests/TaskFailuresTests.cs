/*
 * Checks which task failures reach the static TaskFailures.Unobserved event. The constructor
 * subscribes and Dispose unsubscribes around every test, as xUnit makes a new instance for each.
 * One test covers tasks dropped with Forget, the other a task that is simply lost and found by the
 * garbage collector.
 */
using System.Runtime.CompilerServices;
using Engine.Tasks;

namespace Engine.Tasks.Tests;

public sealed class TaskFailuresTests : IDisposable
{
    private readonly List<Exception> _reported = [];

    public TaskFailuresTests() => TaskFailures.Unobserved += Record;

    public void Dispose() => TaskFailures.Unobserved -= Record;

    private void Record(Exception ex)
    {
        // Reports can arrive on another thread, such as the finalizer thread, while the test is
        // reading the list.
        lock (_reported)
            _reported.Add(ex);
    }

    [Fact]
    public void A_forgotten_task_that_fails_is_reported_once_and_cancellation_is_not()
    {
        using var d = new FrameDriver();
        async Task FailsLater()
        {
            await FrameWaits.NextFrame();
            throw new InvalidOperationException("start-up step failed");
        }
        async Task CancelledLater(CancellationToken token) => await FrameWaits.Until(() => false, token);

        using var cts = new CancellationTokenSource();
        FailsLater().Forget();
        CancelledLater(cts.Token).Forget();
        Task.FromException(new FormatException("already failed")).Forget();
        // A task that has already failed is reported inside Forget itself; the other two are still
        // waiting for a frame.
        Assert.Equal("already failed", Assert.Single(_reported).Message);

        cts.Cancel();
        // This one frame resumes both methods. Only the real failure adds a report, and the
        // cancelled wait adds none.
        d.RunFrame();
        Assert.Equal(["already failed", "start-up step failed"], _reported.Select(e => e.Message));
    }

    [Fact]
    public void A_failed_task_nobody_looked_at_is_reported_when_collected()
    {
        TaskFailures.WatchScheduler();
        LeakFailedTask();
        // The failed task may not have finished by the first collection, so up to five rounds are
        // tried. The exception is raised as unobserved when the task's finalizer runs, hence the
        // wait for finalizers.
        for (var i = 0; i < 5 && !HasReport("nobody awaited this"); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(HasReport("nobody awaited this"));
    }

    /// <summary>
    /// Kept out of line so that no reference to the task lingers in the caller's stack frame, which
    /// could keep it from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeakFailedTask() => _ = Task.Run(() => throw new InvalidOperationException("nobody awaited this"));

    private bool HasReport(string message)
    {
        // The task must have finished before a collection can find it unobserved.
        Thread.Sleep(20);
        lock (_reported)
            return _reported.Any(e => e.Message == message);
    }
}
