using ZD.Messages;
using ZD.Net;

namespace ZD;

/// <summary>
/// The game's side of the connection: requests answered as tasks, pushes routed to handlers by command.
/// Replies are read by type, so they do not depend on the message factory.
/// </summary>
internal sealed class GameClient
{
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
        Lost?.Invoke(why);
    }

    /// <summary>Sends a request; the task ends with the reply's error code and, on success, the reply.</summary>
    public Task<(uint Error, TReply? Reply)> RequestAsync<TReply>(uint command, IMessage? request)
        where TReply : IMessage, new()
    {
        var done = new TaskCompletionSource<(uint, TReply?)>();
        if (!Network.isConnected())
        {
            done.SetResult((Network.ErrCode_IOError, default));
            return done.Task;
        }
        var body = request is null ? null : MessageIO.Write(request);
        Network.send(new NetworkCallbackHandler((error, data) =>
        {
            if (error != 0)
            {
                done.TrySetResult((error, default));
                return;
            }
            try
            {
                done.TrySetResult((0, MessageIO.Read<TReply>(data)));
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException)
            {
                Log.Error($"game: reply to {command} unreadable: {e.Message}");
                done.TrySetResult((GameCommand.ErrorBadRequest, default));
            }
        }), command, body);
        return done.Task;
    }

    /// <summary>Sends a request whose reply carries nothing but its error code.</summary>
    public Task<uint> SendAsync(uint command, IMessage? request)
    {
        var done = new TaskCompletionSource<uint>();
        if (!Network.isConnected())
        {
            done.SetResult(Network.ErrCode_IOError);
            return done.Task;
        }
        Network.send(new NetworkCallbackHandler((error, _) => done.TrySetResult(error)), command, request is null ? null : MessageIO.Write(request));
        return done.Task;
    }

    public static void OnPush<T>(uint command, Action<T> handler)
        where T : IMessage =>
        Network.addMessageHandler(command, (_, message) =>
        {
            if (message is T typed)
                handler(typed);
        });
}
