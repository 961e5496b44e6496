namespace Engine;

/// <summary>
/// Starts the body of an operation with its continuations bound to a context, so every step that touches shared state,
/// calls a hook or completes the handle runs on the main thread (or on the caller of a synchronous load).
/// Heavy work inside the body goes to the thread pool on its own.
/// </summary>
internal static class OperationRunner
{
    public static void Start(SynchronizationContext? context, AssetOperation operation, Func<Task<object?>> body) =>
        _ = RunUnder(context, operation, body);

    /// <summary>Runs the body to its end on the calling thread; the operation is done on return.</summary>
    public static void RunNow(SynchronizationContext? after, AssetOperation operation, Func<Task<object?>> body)
    {
        var pump = new PumpContext(after);
        pump.RunUntil(RunUnder(pump, operation, body));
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

    // The body starts with the context current, so each of its awaits resumes there.
    private static Task RunUnder(SynchronizationContext? context, AssetOperation operation, Func<Task<object?>> body)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            return RunAsync(operation, body);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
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
