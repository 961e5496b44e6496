namespace Engine.Tasks;

/// <summary>
/// The main thread's synchronization context: continuations of awaits started on the main thread
/// are posted into its queue and so resume on the main thread, between frames or at a frame point.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    private readonly int _mainThreadId;

    /// <summary>Binds the context to the calling thread as the main thread.</summary>
    public MainThreadContext(MainThreadQueue queue)
        : this(queue, Environment.CurrentManagedThreadId)
    {
    }

    private MainThreadContext(MainThreadQueue queue, int mainThreadId)
    {
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _mainThreadId = mainThreadId;
    }

    public MainThreadQueue Queue => _queue;

    /// <summary>How long <see cref="Send"/> from another thread waits for the main thread to run the work.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Installs a context on the calling thread unless one for the same queue is already there.</summary>
    public static MainThreadContext Install(MainThreadQueue queue)
    {
        if (Current is MainThreadContext existing && existing._queue == queue && existing.IsMainThread)
            return existing;
        var context = new MainThreadContext(queue);
        SetSynchronizationContext(context);
        return context;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Post(() => d(state));
    }

    /// <summary>
    /// Runs inline on the main thread; from another thread, waits until the main thread has run it, at most
    /// <see cref="SendTimeout"/> (then <see cref="TimeoutException"/>).
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }
        var done = new ManualResetEventSlim();
        Exception? failure = null;
        _queue.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                done.Set();
            }
        });
        // The main thread may never get to the work (its loop has stopped, or it is waiting on this thread):
        // the bounded wait turns that dead-lock into an error for the sender. The event is left to the
        // collector then, since the main thread may still set it later.
        if (!done.Wait(SendTimeout))
            throw new TimeoutException($"The main thread did not run the sent work within {SendTimeout.TotalSeconds:0.###} s");
        done.Dispose();
        if (failure is not null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    public override SynchronizationContext CreateCopy() => new MainThreadContext(_queue, _mainThreadId) { SendTimeout = SendTimeout };
}
