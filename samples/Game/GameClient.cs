using ZD.Messages;
using ZD.Net;

namespace ZD;

/// <summary>
/// The game's side of the connection: requests answered as tasks, pushes routed to handlers by command.
/// </summary>
internal sealed class GameClient
{
    // Requests waiting for their replies; a connection that goes away answers them with the I/O error, since the
    // connection manager forgets its callbacks without calling them.
    private static readonly HashSet<Action> _pending = [];

    private TaskCompletionSource<bool>? _opening;

    /// <summary>Raised on the main thread when an open connection closes or fails.</summary>
    public event Action<string>? Lost;

    public bool Connected => Network.isConnected();

    public Task<bool> ConnectAsync(string url)
    {
        if (Network.isConnecting())
            Network.disconnect(false);
        _opening = new TaskCompletionSource<bool>();
        Network.connect(url, this,
            _ => _opening?.TrySetResult(true),
            _ => OnLost("closed"),
            (_, error) => OnLost(error),
            null,
            null);
        return _opening.Task;
    }

    public void Disconnect()
    {
        if (Network.isConnecting())
            Network.disconnect(false);
        FailPending();
    }

    private static void FailPending()
    {
        foreach (var fail in _pending.ToList())
            fail();
        _pending.Clear();
    }

    private void OnLost(string why)
    {
        // A connection that never opened ends its connect task; one that was open raises the event.
        if (_opening is { Task.IsCompleted: false } opening)
        {
            opening.TrySetResult(false);
            return;
        }
        if (Network.isConnecting())
            Network.disconnect(false);
        FailPending();
        Lost?.Invoke(why);
    }

    /// <summary>
    /// Sends a request through its generated send (pass <c>request.Send</c>); the task ends with the reply's error code
    /// and, on success, the reply. Without a connection it ends at once with the I/O error code.
    /// </summary>
    public static Task<(uint Error, TReply? Reply)> RequestAsync<TReply>(Action<Action<uint, TReply?>> send)
        where TReply : IMessage
    {
        var done = new TaskCompletionSource<(uint, TReply?)>();
        if (!Network.isConnected())
        {
            done.SetResult((Network.ErrCode_IOError, default));
            return done.Task;
        }
        Action fail = () => done.TrySetResult((Network.ErrCode_IOError, default));
        _pending.Add(fail);
        send((error, reply) =>
        {
            _pending.Remove(fail);
            done.TrySetResult((error, reply));
        });
        return done.Task;
    }

    public static void OnPush<T>(uint command, Action<T> handler)
        where T : IMessage, new() =>
        Network.addMessageHandler(command, (_, message) =>
        {
            if (MessageCopy.As<T>(message) is { } typed)
                handler(typed);
        });
}
