namespace Engine;

/// <summary>
/// The shared state behind every handle of one load: status, result, progress and the references the handles hold.
/// Status and result change on the thread that completes it (the main thread, or the caller of a synchronous load);
/// progress counters are written by download threads and read anywhere.
/// </summary>
internal sealed class AssetOperation
{
    private readonly TaskCompletionSource<bool> _done = new();
    private readonly Lock _gate = new();

    // What the operation must free when its last handle goes (child handles, bundle references).
    private readonly List<Action> _cleanups = [];
    private Action<AssetOperation>? _onLastRelease;
    private int _refCount;
    private bool _releasedAll;
    private long _downloaded;
    private long _downloadTotal;
    private int _percentBits;

    public AssetOperation(string name, Action<AssetOperation>? onLastRelease = null)
    {
        Name = name;
        _onLastRelease = onLastRelease;
    }

    public string Name { get; }

    public AssetStatus Status { get; private set; }

    public bool IsDone { get; private set; }

    public object? Result { get; private set; }

    public Exception? Error { get; private set; }

    /// <summary>Completes when the operation is done, whatever its status; never faults.</summary>
    public Task Done => _done.Task;

    public int RefCount
    {
        get
        {
            lock (_gate)
                return _refCount;
        }
    }

    public float PercentComplete => IsDone ? 1f : BitConverter.Int32BitsToSingle(Volatile.Read(ref _percentBits));

    public DownloadStatus DownloadStatus => new(Interlocked.Read(ref _downloaded), Interlocked.Read(ref _downloadTotal), IsDone);

    public void AddDownloadTotal(long bytes) => Interlocked.Add(ref _downloadTotal, bytes);

    public void AddDownloaded(long bytes)
    {
        Interlocked.Add(ref _downloaded, bytes);
        var status = DownloadStatus;
        SetPercent(status.TotalBytes > 0 ? 0.99f * status.Percent : 0f);
    }

    /// <summary>
    /// Adds something to free with the last handle. When every handle is already gone (released while the operation
    /// ran), it is freed at once, so nothing the operation makes afterwards outlives it.
    /// </summary>
    public void AddCleanup(Action cleanup)
    {
        lock (_gate)
        {
            if (!_releasedAll)
            {
                _cleanups.Add(cleanup);
                return;
            }
        }
        RunGuarded(cleanup);
    }

    public void SetPercent(float value) => Volatile.Write(ref _percentBits, BitConverter.SingleToInt32Bits(Math.Clamp(value, 0f, 1f)));

    public void AddRef()
    {
        lock (_gate)
            _refCount++;
    }

    /// <summary>Drops one reference; the last one runs the cleanups.</summary>
    public void ReleaseRef()
    {
        Action<AssetOperation>? last;
        lock (_gate)
        {
            if (--_refCount > 0)
                return;
            _releasedAll = true;
            last = _onLastRelease;
            _onLastRelease = null;
        }
        RunCleanups();
        last?.Invoke(this);
    }

    /// <summary>
    /// Completes with <paramref name="result"/> and takes over <paramref name="cleanups"/> when this run settles the operation;
    /// returns false (and takes nothing) when another run settled it first or every handle is already gone.
    /// </summary>
    public bool CompleteAndAdopt(object? result, List<Action> cleanups)
    {
        lock (_gate)
        {
            if (IsDone || _releasedAll)
                return false;
            lock (cleanups)
            {
                _cleanups.AddRange(cleanups);
                cleanups.Clear();
            }
        }
        return TryComplete(result, null);
    }

    /// <summary>Sets the outcome once; later calls return false and change nothing.</summary>
    public bool TryComplete(object? result, Exception? error)
    {
        lock (_gate)
        {
            if (IsDone)
                return false;
            Result = error is null ? result : null;
            Error = error;
            Status = error is null ? AssetStatus.Succeeded : AssetStatus.Failed;
            IsDone = true;
        }
        _done.TrySetResult(true);
        return true;
    }

    private void RunCleanups()
    {
        Action[] cleanups;
        lock (_gate)
        {
            cleanups = [.. _cleanups];
            _cleanups.Clear();
        }
        foreach (var cleanup in cleanups)
            RunGuarded(cleanup);
    }

    private void RunGuarded(Action cleanup)
    {
        try
        {
            cleanup();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            EngineLog.Warning($"Releasing {Name}: {ex.Message}");
        }
    }
}
