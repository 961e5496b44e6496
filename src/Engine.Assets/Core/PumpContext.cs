using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Runs an operation's continuations on the thread that waits for it, for synchronous loads. Work posted after the wait
/// has ended goes on to <see cref="_after"/> (the main thread), so nothing started inside is ever stranded.
/// </summary>
internal sealed class PumpContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = [];
    private readonly SynchronizationContext? _after;
    private volatile bool _finished;

    public PumpContext(SynchronizationContext? after) => _after = after;

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (_finished)
            Forward(d, state);
        else
            _queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    /// <summary>Runs posted work on this thread until <paramref name="task"/> is complete.</summary>
    public void RunUntil(Task task)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (!task.IsCompleted)
            {
                if (_queue.TryTake(out var item, 20))
                    item.Callback(item.State);
            }
        }
        finally
        {
            _finished = true;
            SetSynchronizationContext(previous);
            while (_queue.TryTake(out var item))
                Forward(item.Callback, item.State);
        }
    }

    private void Forward(SendOrPostCallback d, object? state)
    {
        if (_after is null)
            ThreadPool.QueueUserWorkItem(s => d(s), state, preferLocal: false);
        else
            _after.Post(d, state);
    }
}
