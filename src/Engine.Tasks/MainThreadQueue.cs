namespace Engine.Tasks;

/// <summary>
/// Work handed to the main thread. Any thread may post; the main thread runs everything posted so far
/// with <see cref="Pump"/>. Work posted while a pump runs waits for the next pump, so a busy producer
/// cannot keep the main thread from finishing its frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly Lock _gate = new();
    private List<Action> _pending = [];
    private List<Action> _running = [];

    /// <summary>The process's queue, pumped by the engine loop once per frame.</summary>
    public static MainThreadQueue Main { get; } = new();

    /// <summary>Actions waiting for the next pump.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
                return _pending.Count;
        }
    }

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
            _pending.Add(work);
    }

    /// <summary>Runs the work posted so far, in posting order. A failing action is reported and the rest still run.</summary>
    public void Pump()
    {
        lock (_gate)
        {
            if (_pending.Count == 0)
                return;
            (_pending, _running) = (_running, _pending);
        }
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                try
                {
                    _running[i]();
                }
                catch (Exception ex)
                {
                    TaskFailures.Report(ex);
                }
            }
        }
        finally
        {
            _running.Clear();
        }
    }

    /// <summary>Drops everything not yet run (a fresh engine state in tests).</summary>
    public void Clear()
    {
        lock (_gate)
            _pending.Clear();
    }
}
