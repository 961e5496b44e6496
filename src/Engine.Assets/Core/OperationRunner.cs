namespace Engine;

/// <summary>
/// Starts the body of an operation with its continuations bound to a context, so every step that touches shared state,
/// calls a hook or completes the handle runs on the main thread (or on the caller of a synchronous load).
/// Heavy work inside the body goes to the thread pool on its own.
/// </summary>
internal static class OperationRunner
{
    public static void Start(SynchronizationContext? context, AssetOperation operation, Func<Task<object?>> body)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            _ = RunAsync(operation, body);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs the body to its end on the calling thread; the operation is done on return.</summary>
    public static void RunNow(SynchronizationContext? after, AssetOperation operation, Func<Task<object?>> body)
    {
        var pump = new PumpContext(after);
        Task? run = null;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(pump);
        try
        {
            run = RunAsync(operation, body);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        pump.RunUntil(run);
    }

    /// <summary>Runs <paramref name="work"/> on <paramref name="context"/> and hands its result back to the caller's thread.</summary>
    public static Task<T> OnContext<T>(SynchronizationContext? context, Func<Task<T>> work)
    {
        if (context is null || SynchronizationContext.Current == context)
            return work();
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        context.Post(async _ =>
        {
            try
            {
                result.TrySetResult(await work());
            }
            catch (Exception ex)
            {
                result.TrySetException(ex);
            }
        }, null);
        return result.Task;
    }

    private static async Task RunAsync(AssetOperation operation, Func<Task<object?>> body)
    {
        try
        {
            var result = await body();
            operation.TryComplete(result, null);
        }
        catch (Exception ex)
        {
            operation.TryComplete(null, ex);
        }
    }
}
