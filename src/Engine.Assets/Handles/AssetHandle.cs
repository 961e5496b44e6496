namespace Engine;

/// <summary>
/// A caller's view of an asset operation. Several handles may share one operation; each holds one reference,
/// given back once by releasing the handle. Done flag, status and result change on the main thread only.
/// </summary>
public class AssetHandle
{
    private readonly AssetOperation _operation;
    private int _released;

    internal AssetHandle(AssetOperation operation)
    {
        _operation = operation;
        operation.AddRef();
    }

    internal AssetOperation Operation => _operation;

    /// <summary>What was asked for (an address, a catalog URL, "DownloadDependencies", …), for logs.</summary>
    public string Name => _operation.Name;

    public bool IsDone => _operation.IsDone;

    public AssetStatus Status => _operation.Status;

    public float PercentComplete => _operation.PercentComplete;

    public DownloadStatus DownloadStatus => _operation.DownloadStatus;

    /// <summary>Why the operation failed, with a message naming the address, URL or bundle.</summary>
    public Exception? Error => _operation.Error;

    public object? Result => _operation.Result;

    /// <summary>False once this handle has been released.</summary>
    public bool IsValid => Volatile.Read(ref _released) == 0;

    /// <summary>Completes when the operation is done, successful or not; it never faults, so check <see cref="Status"/>.</summary>
    public Task Task => _operation.Done;

    /// <summary>Called on the main thread when the operation is done; at once when it already is.</summary>
    public event Action<AssetHandle>? Completed
    {
        add
        {
            if (value is null)
                return;
            if (IsDone)
                value(this);
            else
                _operation.Done.ContinueWith(_ => value(this), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        remove { }
    }

    /// <summary>Gives this handle's reference back; a second call does nothing.</summary>
    internal bool ReleaseReference()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0)
            return false;
        _operation.ReleaseRef();
        return true;
    }

    public override string ToString() => $"{Name} ({Status})";
}
