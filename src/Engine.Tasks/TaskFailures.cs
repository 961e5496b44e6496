namespace Engine.Tasks;

/// <summary>
/// Reports failures that nobody awaits: tasks handed to <see cref="Forget"/>, tasks collected with an
/// unobserved exception, and work that failed on the main-thread queue. Cancellation is not a failure.
/// The engine connects <see cref="Unobserved"/> to its log.
/// </summary>
public static class TaskFailures
{
    private static int _schedulerHooked;

    /// <summary>Raised once per failure, on the thread that noticed it.</summary>
    public static event Action<Exception>? Unobserved;

    /// <summary>Starts listening to tasks that the garbage collector finds failed and unobserved (once per process).</summary>
    public static void WatchScheduler()
    {
        if (Interlocked.Exchange(ref _schedulerHooked, 1) == 0)
            TaskScheduler.UnobservedTaskException += OnSchedulerUnobserved;
    }

    /// <summary>Lets a task run on without a waiter; if it fails, the failure is reported.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            ReportFaulted(task);
            return;
        }
        task.ContinueWith(static t => ReportFaulted(t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Reports one failure; cancellations are ignored.</summary>
    public static void Report(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception is AggregateException aggregate)
        {
            foreach (var inner in aggregate.Flatten().InnerExceptions)
                Report(inner);
            return;
        }
        if (exception is OperationCanceledException)
            return;
        var handlers = Unobserved;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Exception>)handler)(exception);
            }
            catch (Exception)
            {
                // A failing listener must not hide the failure from the other listeners.
            }
        }
    }

    /// <summary>Removes every listener (a fresh engine state in tests).</summary>
    public static void ClearListeners() => Unobserved = null;

    private static void ReportFaulted(Task task)
    {
        if (task.IsFaulted && task.Exception is { } ex)
            Report(ex);
    }

    private static void OnSchedulerUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        Report(e.Exception);
    }
}
