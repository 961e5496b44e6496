namespace DevKit;

/// <summary>One request from a client, with the means to answer it now or later.</summary>
public sealed class GameRequest
{
    private int _replied;

    internal GameRequest(GameConnection connection, uint command, uint callbackId, byte[]? payload)
    {
        Connection = connection;
        Command = command;
        CallbackId = callbackId;
        Payload = payload;
    }

    public GameConnection Connection { get; }

    public uint Command { get; }

    public uint CallbackId { get; }

    /// <summary>The request's bytes after the identity marker; none when the client sent no payload.</summary>
    public byte[]? Payload { get; }

    public bool Replied => Volatile.Read(ref _replied) != 0;

    /// <summary>Sends the reply: an error code (0 for success) and, optionally, a payload. Only the first reply is sent.</summary>
    public Task ReplyAsync(uint error = 0, byte[]? payload = null, bool compress = false)
    {
        if (Interlocked.Exchange(ref _replied, 1) != 0)
            throw new InvalidOperationException("Request " + CallbackId + " was answered already");
        return Connection.ReplyAsync(CallbackId, error, payload, compress);
    }
}
