namespace Engine;

/// <summary>A handle whose result is a <typeparamref name="T"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle
{
    internal AssetHandle(AssetOperation operation)
        : base(operation)
    {
    }

    public new T? Result => Operation.Result is T value ? value : default;

    /// <summary>The result when done; the default value when the operation failed.</summary>
    public new Task<T?> Task => Operation.Done.ContinueWith(_ => Result, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
