using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// One WebSocket connection whose events are raised on the main thread, between frames. Connecting,
/// sending and closing never block the caller: the socket is driven by one background worker, and sends
/// wait in a queue drained by a single writer, so messages leave in the order they were sent.
/// Certificates of wss servers are checked as usual.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>Close status reported when the connection ended without a close handshake.</summary>
    public const int AbnormalClosure = 1006;

    private static readonly TimeSpan _closeTimeout = TimeSpan.FromSeconds(5);

    private readonly Uri _uri;
    private readonly MainThreadQueue _events;
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private volatile SocketReadyState _state = SocketReadyState.Connecting;
    private bool _started;
    private bool _disposed;
    private int _errorPosted;

    /// <summary>A connection for a ws or wss URL; nothing happens until <see cref="Connect"/>.</summary>
    /// <param name="events">Where events are raised; the main thread's queue unless a test supplies its own.</param>
    public WebSocketClient(string url, MainThreadQueue? events = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException("Not a ws or wss URL: " + url, nameof(url));
        _uri = uri;
        Url = url;
        _events = events ?? MainThreadQueue.Main;
    }

    /// <summary>The connection opened; sends are accepted from now on.</summary>
    public event Action? Opened;

    /// <summary>A whole message arrived, with its kind and bytes. Raised until the connection is closed.</summary>
    public event Action<SocketFrameType, byte[]>? MessageReceived;

    /// <summary>The connection ended, with the close status and reason (<see cref="AbnormalClosure"/> and "" without a handshake). Raised once.</summary>
    public event Action<int, string>? Closed;

    /// <summary>The connection failed; a <see cref="Closed"/> event follows.</summary>
    public event Action<string>? Error;

    public string Url { get; }

    public SocketReadyState ReadyState => _state;

    /// <summary>Largest message accepted; a bigger one ends the connection with status 1009.</summary>
    public int MaxMessageBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Starts connecting in the background.</summary>
    public void Connect()
    {
        lock (_gate)
        {
            if (_started || _disposed)
                throw new InvalidOperationException("The WebSocket was connected or aborted already");
            _started = true;
        }
        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues the first <paramref name="count"/> bytes of <paramref name="data"/> as one binary message.</summary>
    public void Send(byte[] data, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, data.Length);
        if (_state != SocketReadyState.Open)
            throw new InvalidOperationException("WebSocket is not open: " + _state);
        // The caller may reuse its array at once, so the bytes are copied before the writer sees them.
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(count, 1));
        data.AsSpan(0, count).CopyTo(copy);
        _outgoing.Writer.TryWrite(new Outgoing(copy, count));
    }

    /// <summary>Closes gracefully once the queued messages are out; <see cref="Closed"/> follows the handshake.</summary>
    public void Close()
    {
        switch (_state)
        {
            case SocketReadyState.Open:
                _state = SocketReadyState.Closing;
                _outgoing.Writer.TryWrite(Outgoing.CloseRequest);
                _outgoing.Writer.TryComplete();
                break;
            case SocketReadyState.Connecting:
                // Nothing to hand over yet: give up the attempt; the worker reports the close.
                _state = SocketReadyState.Closing;
                Cancel(TimeSpan.Zero);
                break;
        }
    }

    /// <summary>Drops the connection at once, without a handshake; no event follows.</summary>
    public void Abort()
    {
        _state = SocketReadyState.Closed;
        lock (_gate)
        {
            if (_disposed)
                return;
            _stop.Cancel();
            _socket.Abort();
            if (!_started)
                DisposeResources();
        }
    }

    public void Dispose() => Abort();

    private async Task RunAsync()
    {
        var status = AbnormalClosure;
        var reason = "";
        try
        {
            await _socket.ConnectAsync(_uri, _stop.Token).ConfigureAwait(false);
            _events.Post(RaiseOpened);
            var writer = WriteLoopAsync();
            (status, reason) = await ReadLoopAsync().ConfigureAwait(false);
            // The reader is done, so nothing more can be sent: stop the writer too.
            Cancel(TimeSpan.Zero);
            await writer.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // A stop we asked for (close time-out, abort) is not an error of the connection.
            if (!_stop.IsCancellationRequested)
                PostError(Describe(ex));
        }
        finally
        {
            lock (_gate)
                DisposeResources();
            DrainOutgoing();
        }
        _events.Post(() => RaiseClosed(status, reason));
    }

    private async Task<(int Status, string Reason)> ReadLoopAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(8192);
        var filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                    buffer = Grow(buffer, filled);
                var result = await _socket.ReceiveAsync(buffer.AsMemory(filled), _stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    var closed = ((int?)_socket.CloseStatus ?? 1005, _socket.CloseStatusDescription ?? "");
                    await AnswerCloseAsync().ConfigureAwait(false);
                    return closed;
                }
                filled += result.Count;
                if (filled > MaxMessageBytes)
                {
                    PostError("Message larger than " + MaxMessageBytes + " bytes");
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "", _stop.Token).ConfigureAwait(false);
                    return ((int)WebSocketCloseStatus.MessageTooBig, "");
                }
                if (!result.EndOfMessage)
                    continue;
                var type = result.MessageType == WebSocketMessageType.Binary ? SocketFrameType.Binary : SocketFrameType.Text;
                var bytes = buffer.AsSpan(0, filled).ToArray();
                filled = 0;
                _events.Post(() => RaiseMessage(type, bytes));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Answering the peer's close is a courtesy: a peer that has already hung up does not make the close a failure.
    private async Task AnswerCloseAsync()
    {
        if (_socket.State != WebSocketState.CloseReceived)
            return;
        try
        {
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException)
        {
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var item in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                if (item.Data is null)
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _stop.Token).ConfigureAwait(false);
                    // A peer that never answers the close must not keep the connection forever.
                    Cancel(_closeTimeout);
                    return;
                }
                try
                {
                    await _socket.SendAsync(item.Data.AsMemory(0, item.Count), WebSocketMessageType.Binary, true, _stop.Token).ConfigureAwait(false);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(item.Data);
                }
            }
        }
        catch (Exception ex)
        {
            // Waking the reader ends the connection; it reports a failure unless a stop was asked for.
            if (!_stop.IsCancellationRequested)
                PostError(ex.Message);
            Cancel(TimeSpan.Zero);
        }
    }

    private byte[] Grow(byte[] buffer, int filled)
    {
        var grown = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, Array.MaxLength));
        buffer.AsSpan(0, filled).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(buffer);
        return grown;
    }

    private void Cancel(TimeSpan after)
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            if (after == TimeSpan.Zero)
                _stop.Cancel();
            else
                _stop.CancelAfter(after);
        }
    }

    private void DisposeResources()
    {
        if (_disposed)
            return;
        _disposed = true;
        _outgoing.Writer.TryComplete();
        _socket.Dispose();
        _stop.Dispose();
    }

    private void DrainOutgoing()
    {
        while (_outgoing.Reader.TryRead(out var item))
        {
            if (item.Data is not null)
                ArrayPool<byte>.Shared.Return(item.Data);
        }
    }

    // The outer text of a failed connect is generic; the innermost one says what went wrong (refused, certificate, ...).
    private static string Describe(Exception ex)
    {
        var cause = ex.GetBaseException();
        return ReferenceEquals(cause, ex) ? ex.Message : ex.Message + ": " + cause.Message;
    }

    // Reader and writer can both see one failure; it is reported once.
    private void PostError(string message)
    {
        if (Interlocked.Exchange(ref _errorPosted, 1) == 0)
            _events.Post(() => RaiseError(message));
    }

    private void RaiseOpened()
    {
        if (_state != SocketReadyState.Connecting)
            return;
        _state = SocketReadyState.Open;
        Opened?.Invoke();
    }

    private void RaiseMessage(SocketFrameType type, byte[] bytes)
    {
        // Messages the peer sent before it saw our close still count.
        if (_state is SocketReadyState.Open or SocketReadyState.Closing)
            MessageReceived?.Invoke(type, bytes);
    }

    private void RaiseError(string message)
    {
        if (_state != SocketReadyState.Closed)
            Error?.Invoke(message);
    }

    private void RaiseClosed(int status, string reason)
    {
        if (_state == SocketReadyState.Closed)
            return;
        _state = SocketReadyState.Closed;
        Closed?.Invoke(status, reason);
    }

    /// <summary>A queued message, or (without data) the request to close after the messages before it.</summary>
    private readonly record struct Outgoing(byte[]? Data, int Count)
    {
        public static Outgoing CloseRequest => new(null, 0);
    }
}
