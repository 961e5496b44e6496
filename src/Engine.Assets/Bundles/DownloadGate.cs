/*
 * Callers await EnterAsync, then call Exit once when their work ends, even if it failed. A free
 * slot is granted at once; otherwise the caller queues until Exit hands it a slot or its token
 * cancels the wait.
 */
namespace Engine;

/// <summary>Lets at most a fixed number of downloads run at once; waiting ones start by priority (higher first), then in order of arrival.</summary>
internal sealed class DownloadGate
{
    private readonly Lock _gate = new();
    private readonly List<(int Priority, long Order, TaskCompletionSource Ready)> _waiting = [];
    private long _order;
    private int _running;

    public DownloadGate(int limit) => Limit = Math.Max(1, limit);

    public int Limit { get; }

    public int Running
    {
        get
        {
            lock (_gate)
                return _running;
        }
    }

    public Task EnterAsync(int priority, CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            if (_running < Limit)
            {
                _running++;
                return Task.CompletedTask;
            }
            // Asynchronous continuations keep a waiter's code from running inside Exit or the
            // cancelling call.
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var entry = (priority, _order++, ready);
            _waiting.Add(entry);
            if (cancellationToken.CanBeCanceled)
            {
                cancellationToken.Register(() =>
                {
                    lock (_gate)
                    {
                        // False means Exit already picked this entry, so the wait succeeds despite
                        // the cancellation and the caller still owes an Exit.
                        if (!_waiting.Remove(entry))
                            return;
                    }
                    ready.TrySetCanceled(cancellationToken);
                });
            }
            return ready.Task;
        }
    }

    public void Exit()
    {
        TaskCompletionSource? next = null;
        lock (_gate)
        {
            if (_waiting.Count == 0)
            {
                // Only an empty queue lowers the count; otherwise the slot passes on, and _running
                // stays at 2 of 2.
                _running--;
                return;
            }
            var best = 0;
            for (var i = 1; i < _waiting.Count; i++)
            {
                var (p, o, _) = _waiting[i];
                // Priorities 1, 5, 5 with orders 0, 1, 2 select order 1.
                if (p > _waiting[best].Priority || (p == _waiting[best].Priority && o < _waiting[best].Order))
                    best = i;
            }
            next = _waiting[best].Ready;
            _waiting.RemoveAt(best);
        }
        next.TrySetResult();
    }
}
