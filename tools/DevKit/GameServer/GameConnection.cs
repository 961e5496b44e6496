using System.Net.WebSockets;
using System.Text;
using ZD.Net;

namespace DevKit;

/// <summary>
/// One client of the game server. It reads the client's packets in order, checks their checkers and check
/// fields, answers pings and routes requests to the server's handlers. Anything may send to it from any
/// thread: sends are serialized, and each packet's checker is taken in the order packets leave.
/// </summary>
public sealed class GameConnection
{
    /// <summary>Largest client message read; a request of the game protocol is far smaller.</summary>
    public const int MaxMessageBytes = 1 << 20;

    // What every connection holds for reading; growth beyond it is reserved from the server's total.
    private const int InitialBufferBytes = 4096;

    private readonly GameServer _server;
    private readonly WebSocket _socket;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _faultGate = new();
    private readonly List<string> _faults = [];
    private uint _sender;
    private uint _recver;
    private int _pingsToDrop;
    private int _requests;
    private int _pings;
    private long _reserved;

    internal GameConnection(GameServer server, WebSocket socket, int id)
    {
        _server = server;
        _socket = socket;
        Id = id;
    }

    public int Id { get; }

    /// <summary>Completes when the connection has ended, whoever ended it.</summary>
    public Task Closed => _closed.Task;

    public int RequestsReceived => Volatile.Read(ref _requests);

    public int PingsReceived => Volatile.Read(ref _pings);

    /// <summary>What the client got wrong; the connection is closed at the first fault.</summary>
    public IReadOnlyList<string> Faults
    {
        get
        {
            lock (_faultGate)
                return [.. _faults];
        }
    }

    /// <summary>Leaves the next <paramref name="count"/> pings without pong.</summary>
    public void DropPings(int count) => Interlocked.Add(ref _pingsToDrop, count);

    public Task ReplyAsync(uint callbackId, uint error, byte[]? payload = null, bool compress = false) =>
        SendFramedAsync(checker => ServerPackets.FrameReply(checker, callbackId, error, payload, compress));

    /// <summary>Pushes raw payload bytes (normally a message type id and a body) to <paramref name="command"/>.</summary>
    public Task PushAsync(uint command, byte[]? payload = null, bool compress = false) =>
        SendFramedAsync(checker => ServerPackets.FramePush(checker, command, payload, compress));

    /// <summary>
    /// Pushes a message: its type id, then its body as the archive writes it. The message is encoded at once on
    /// the calling thread, since ByteBuffer's array pool is not shared between threads.
    /// </summary>
    public Task PushAsync(uint command, IMessage message, bool compress = false)
    {
        ArgumentNullException.ThrowIfNull(message);
        using var buf = new ByteBuffer(256);
        Archive.Write(buf, message);
        return PushAsync(command, buf.toBytes(0, -1), compress);
    }

    /// <summary>Pushes a message under the command its type is bound to.</summary>
    public Task PushAsync<TPush>(TPush message, bool compress = false)
        where TPush : IMessage, IPush => PushAsync(TPush.Command, message, compress);

    public Task PongAsync(long serverTime) => SendFramedAsync(checker => ServerPackets.FramePong(checker, serverTime));

    /// <summary>Sends bytes exactly as given, outside the packet count: for feeding the client faulty packets.</summary>
    public Task SendRawAsync(byte[] packet) => SendAsync(() => (packet, WebSocketMessageType.Binary));

    public Task SendTextAsync(string text) => SendAsync(() => (Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text));

    public async Task CloseAsync(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure, string reason = "")
    {
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(status, reason, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Drops the connection without a close handshake.</summary>
    public void Abort() => _socket.Abort();

    internal async Task RunAsync(CancellationToken stop)
    {
        // The message buffer grows with what a client sends and stays its own: a pooled 1 MiB per connection
        // would be held by idle clients and kept by the pool after they close.
        var buffer = new byte[InitialBufferBytes];
        // The timer has a source of its own: its firing aborts the socket, which ends the request as well.
        using var timer = new CancellationTokenSource();
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop, timer.Token);
        try
        {
            while (true)
            {
                int filled = 0;
                ValueWebSocketReceiveResult result;
                timer.CancelAfter(_server.IdleTimeout);
                do
                {
                    if (filled == buffer.Length)
                    {
                        if (filled == MaxMessageBytes)
                        {
                            await FailAsync("message larger than " + MaxMessageBytes + " bytes", WebSocketCloseStatus.MessageTooBig).ConfigureAwait(false);
                            await AwaitCloseAsync(buffer, stop).ConfigureAwait(false);
                            return;
                        }
                        if (!_server.TryReserve(Math.Min(buffer.Length, MaxMessageBytes - buffer.Length)))
                        {
                            await FailAsync("the server holds too many unfinished messages", WebSocketCloseStatus.PolicyViolation).ConfigureAwait(false);
                            return;
                        }
                        var grown = new byte[Math.Min(buffer.Length * 2, MaxMessageBytes)];
                        buffer.AsSpan(0, filled).CopyTo(grown);
                        _reserved += grown.Length - buffer.Length;
                        buffer = grown;
                    }
                    result = await _socket.ReceiveAsync(buffer.AsMemory(filled), deadline.Token).ConfigureAwait(false);
                    // Once a message has begun, all of it must arrive within the message time-out.
                    if (filled == 0 && !result.EndOfMessage)
                        timer.CancelAfter(_server.MessageTimeout);
                    filled += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await CloseAsync().ConfigureAwait(false);
                    return;
                }
                if (result.MessageType != WebSocketMessageType.Binary)
                {
                    await FailAsync("text message from the client", WebSocketCloseStatus.InvalidMessageType).ConfigureAwait(false);
                    await AwaitCloseAsync(buffer, stop).ConfigureAwait(false);
                    return;
                }
                // Handlers may take their time; the timer runs again from the next message.
                timer.CancelAfter(Timeout.InfiniteTimeSpan);
                var message = buffer.AsSpan(0, filled).ToArray();
                ShrinkBuffer(ref buffer);
                if (!await HandleAsync(message).ConfigureAwait(false))
                {
                    await AwaitCloseAsync(buffer, stop).ConfigureAwait(false);
                    return;
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away or the server stops, or the time-out ended the receive (which aborts the socket).
            if (timer.IsCancellationRequested)
                Record("no complete message within the time-out");
        }
        finally
        {
            _server.Release(_reserved);
            _reserved = 0;
            _server.Forget(this);
            _closed.TrySetResult();
        }
    }

    /// <summary>After a large message the buffer goes back to its first size, and its reservation with it.</summary>
    private void ShrinkBuffer(ref byte[] buffer)
    {
        if (buffer.Length == InitialBufferBytes)
            return;
        _server.Release(_reserved);
        _reserved = 0;
        buffer = new byte[InitialBufferBytes];
    }

    /// <summary>One client packet; false when it was a fault and the connection is closing.</summary>
    private async Task<bool> HandleAsync(byte[] bytes)
    {
        _recver++;
        var packet = ServerPackets.Read(bytes, (byte)_recver);
        if (packet.Fault is not null)
        {
            await FailAsync(packet.Fault, WebSocketCloseStatus.ProtocolError).ConfigureAwait(false);
            return false;
        }
        if (packet.Kind == ServerPackets.Ping)
        {
            Interlocked.Increment(ref _pings);
            if (Interlocked.Decrement(ref _pingsToDrop) >= 0)
                return true;
            Interlocked.Increment(ref _pingsToDrop);
            await PongAsync(_server.Clock()).ConfigureAwait(false);
            return true;
        }

        Interlocked.Increment(ref _requests);
        var request = new GameRequest(this, packet.Command, packet.CallbackId, packet.Payload);
        var handler = _server.HandlerOf(packet.Command);
        if (handler is null)
        {
            _server.Write($"connection {Id}: no handler for command {packet.Command}");
            await request.ReplyAsync(GameServer.ErrorDefault).ConfigureAwait(false);
            return true;
        }
        try
        {
            await handler(request).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            _server.Write($"connection {Id}: handler of command {packet.Command} failed: {ex.Message}");
            if (!request.Replied)
                await request.ReplyAsync(GameServer.ErrorDefault).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>After closing on a fault: reads on (ignoring data) until the client answers the close, for a few seconds at most.</summary>
    private async Task AwaitCloseAsync(byte[] buffer, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        while ((await _socket.ReceiveAsync(buffer.AsMemory(), timeout.Token).ConfigureAwait(false)).MessageType != WebSocketMessageType.Close)
        {
        }
    }

    private void Record(string fault)
    {
        lock (_faultGate)
            _faults.Add(fault);
        _server.Write($"connection {Id}: {fault}; closing");
    }

    private async Task FailAsync(string fault, WebSocketCloseStatus status)
    {
        Record(fault);
        await CloseAsync(status, fault.Length <= 120 ? fault : fault[..120]).ConfigureAwait(false);
    }

    private Task SendFramedAsync(Func<byte, byte[]> frame) => SendAsync(() =>
    {
        _sender++;
        return (frame((byte)_sender), WebSocketMessageType.Binary);
    });

    /// <summary>
    /// Builds and sends one message under the send lock, so checkers follow the order on the wire. What is sent
    /// to a client that has gone is dropped, as a real server would.
    /// </summary>
    private async Task SendAsync(Func<(byte[] Bytes, WebSocketMessageType Type)> build)
    {
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_socket.State != WebSocketState.Open)
            {
                _server.Write($"connection {Id}: {_socket.State}, message dropped");
                return;
            }
            var (bytes, type) = build();
            await _socket.SendAsync(bytes, type, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException)
        {
            _server.Write($"connection {Id}: send failed: {ex.Message}");
        }
        finally
        {
            _sendLock.Release();
        }
    }
}
