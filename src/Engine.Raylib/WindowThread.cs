using System.Diagnostics;

namespace Engine;

/// <summary>
/// Raylib's GL context belongs to the thread that opened the window; calls from any other thread fail
/// silently (ids 0, nothing drawn), so debug builds stop them loudly instead.
/// </summary>
internal sealed class WindowThread
{
    private int _threadId = -1;

    public void Bind() => _threadId = Environment.CurrentManagedThreadId;

    [Conditional("DEBUG")]
    public void Check()
    {
        if (_threadId != -1 && _threadId != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException($"Raylib called from thread {Environment.CurrentManagedThreadId}; the window belongs to thread {_threadId}");
    }
}
