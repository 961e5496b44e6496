using Engine;

namespace ZD.Net;

/// <summary>
/// One WebSocket connection seen as packets: outgoing packets are serialized into one binary message each,
/// every received binary message is decoded into a queue of packets that are then delivered one by one.
/// The events reach the handler only until <see cref="close"/>.
/// </summary>
public abstract class IOSocket
{
    private readonly WebSocketClient _sock;
    private IOHandler? _handler;
    private readonly Queue<IOPacket> _recvList;
    private const int LargestKeptSendArray = 65536;

    private readonly ByteBuffer _sendBuffer = new(256);

    protected IOSocket(IOHandler handler, string address)
    {
        ArgumentNullException.ThrowIfNull(handler);
        XLogger.WriteLine("Create Socket");
        _sock = new WebSocketClient(address);
        _sock.Opened += OnOpen;
        _sock.MessageReceived += onMessage;
        _sock.Closed += OnClose;
        _sock.Error += OnError;
        _handler = handler;
        _recvList = new Queue<IOPacket>();
        _sock.Connect();
        XLogger.WriteLine("Socket ConnectAsync " + address);
    }

    public bool connected => _handler is not null && _sock.ReadyState == SocketReadyState.Open;

    public void send(IOPacket packet)
    {
        if (_handler is null)
            return;
        try
        {
            // One buffer serves every send: the client copies the bytes out before this returns.
            var buffer = _sendBuffer;
            buffer.seekFromBeg(0);
            buffer.length = 0;
            onSerialize(packet, buffer);
            _sock.Send(buffer.buffer, buffer.length);
            // A rare large packet does not keep its array for the life of the connection.
            if (buffer.buffer.Length > LargestKeptSendArray)
                buffer.reset(256);
        }
        catch (Exception e)
        {
            XLogger.ERROR("Socket Send Error: " + e.Message);
        }
    }

    /// <summary>Closes the connection (gracefully when open) and silences every later event of it.</summary>
    public virtual void close()
    {
        if (_handler is null)
            return;
        bool isConnected = connected;
        XLogger.WriteLineF("Socket Close with status: {0}", isConnected);
        if (isConnected)
            _sock.Close();
        else
            _sock.Abort();
        _handler = null;
        _sendBuffer.Dispose();
    }

    protected abstract void onSerialize(IOPacket packet, ByteBuffer buffer);

    protected abstract void onUnserialize(ByteBuffer buffer, Queue<IOPacket> packets);

    private void OnOpen()
    {
        if (_handler is null)
            return;
        XLogger.WriteLine("Socket Connected: " + _sock.Url);
        try
        {
            _handler.onOpen();
        }
        catch (Exception e)
        {
            XLogger.ERROR("Socket _handler.onOpen: " + e.Message);
        }
    }

    private void OnClose(int status, string reason)
    {
        if (_handler is null)
            return;
        XLogger.WriteLineF("Socket Closed: StatusCode: {0}, Reason: {1}", status, reason);
        try
        {
            _handler.onClose();
        }
        catch (Exception e)
        {
            XLogger.ERROR("Socket _handler.onClose: " + e.Message);
        }
    }

    private void OnError(string message)
    {
        if (_handler is null)
            return;
        XLogger.WriteLine("Socket Error: " + message);
        try
        {
            _handler.onError(message);
        }
        catch (Exception e)
        {
            XLogger.ERROR("Socket _handler.onError: " + e.Message);
        }
    }

    /// <summary>One received message: decoded, then its packets delivered oldest first.</summary>
    internal void onMessage(SocketFrameType type, byte[] bytes)
    {
        if (_handler is null)
            return;
        if (type != SocketFrameType.Binary)
        {
            XLogger.ERROR_Format("Socket Receive Unexpected Data Type {0}", type);
            return;
        }
        try
        {
            onUnserialize(new ByteBuffer(bytes, 0, bytes.Length), _recvList);
        }
        catch (Exception e)
        {
            // A message that fails to decode is dropped whole, with whatever it queued.
            _recvList.Clear();
            XLogger.ERROR("Socket onUnserialize: " + e.Message);
            return;
        }
        while (_recvList.TryDequeue(out var packet))
        {
            // A handler may close the socket; what is left of the message is then dropped as well.
            if (_handler is null)
            {
                _recvList.Clear();
                return;
            }
            try
            {
                _handler.onPacket(packet);
            }
            catch (Exception e)
            {
                XLogger.ERROR("Socket _handler.onPacket: " + e.Message);
            }
        }
    }
}
