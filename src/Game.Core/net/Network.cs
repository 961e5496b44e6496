using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZD.Net;

/// <summary>
/// The connection manager: at most one game-server connection, requests matched to replies by callback id,
/// pushes routed to handlers by command, pings, a once-per-second tick and delayed pushes. Static and
/// main-thread only; handlers may call back into it.
/// </summary>
public static class Network
{
    public const uint ErrCode_None = 0;
    public const uint ErrCode_Default = 1;
    public const uint ErrCode_Timeout = 2;
    public const uint ErrCode_IOError = 3;
    public const long CallTimeout = 600000;
    public const long PingTimeout = 5000;

    private const uint MaxCallbackId = 999999999;
    private const long UnixEpochTicks = 621355968000000000;

    private static readonly JsonSerializerOptions TraceJson = new()
    {
        IncludeFields = true,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
    };

    public static NetworkLogMsg? LogMsg;
    public static NetworkLogRpc? LogRpc;
    private static string? address;
    internal static NetSocket? sock;
    private static object? obj;
    private static NetworkOpenHandler? onOpen;
    private static NetworkCloseHandler? onClose;
    private static NetworkErrorHandler? onError;
    private static NetworkPongHandler? onPong;
    private static NetworkTickHandler? onTick;
    private static long secondTimer;
    public static Dictionary<uint, MessageHandler>? messageHandlerMap;
    private static Dictionary<uint, Callback>? callbackMap;
    private static Callback? callbackList;
    internal static uint nextCallbackId;
    private static List<PingEntry>? pingQueue;
    internal static List<ScheduleNode>? scheduleQueue;
    public static NetworkConstructor? __init;
    public static NetworkDestructor? __uninit;
    public static RpcCallback<uint, string> DefaultErrorCallbackHandler = Nothing;

    /// <summary>Where <see cref="NowTime"/> reads the time; none means the system clock. Lets tests move time.</summary>
    public static Func<long>? TimeSource { get; set; }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long NowTime() => TimeSource?.Invoke() ?? (DateTime.UtcNow.Ticks - UnixEpochTicks) / 10000;

    /// <summary>A connection object exists, whatever its state.</summary>
    public static bool isConnecting() => sock is not null;

    public static bool isConnected() => sock is not null && sock.connected;

    public static void connect(string address, object? obj, NetworkOpenHandler? onOpen, NetworkCloseHandler? onClose,
        NetworkErrorHandler? onError, NetworkPongHandler? onPong, NetworkTickHandler? onTick)
    {
        if (sock is not null)
            throw new InvalidOperationException("Network is connnecting");
        var handler = new NetHandler(OpenStep, CloseStep, ErrorStep, PacketStep, PongStep);
        sock = new NetSocket(handler, address);
        Network.address = address;
        Network.obj = obj;
        Network.onOpen = onOpen;
        Network.onClose = onClose;
        Network.onError = onError;
        Network.onPong = onPong;
        Network.onTick = onTick;
        secondTimer = 0;
        messageHandlerMap ??= [];
        callbackMap = [];
        callbackList = new Callback().initList();
        nextCallbackId = 0;
        pingQueue = [];
        scheduleQueue = [];
        if (__init is not null)
        {
            try
            {
                __init();
            }
            catch (Exception e)
            {
                XLogger.ERROR_Format("Network init error {0}", e.Message);
            }
        }
    }

    /// <summary>
    /// Closes the connection and forgets its pending requests and pings without calling them. With
    /// <paramref name="raiseEvent"/> the close handler runs when the connection was open, else the error
    /// handler with "by disconnect".
    /// </summary>
    public static void disconnect(bool raiseEvent)
    {
        if (sock is null)
            return;
        var closedObj = obj;
        NetworkCloseHandler? closeHandler = null;
        NetworkErrorHandler? errorHandler = null;
        if (raiseEvent)
        {
            if (sock.connected)
                closeHandler = onClose;
            errorHandler = onError;
        }

        obj = null;
        onOpen = null;
        onClose = null;
        onError = null;
        onPong = null;
        onTick = null;
        sock.close();
        sock = null;

        callbackMap = null;
        secondTimer = 0;
        callbackList?.uninitList();
        callbackList = null;
        pingQueue = null;
        nextCallbackId = 0;
        scheduleQueue = null;

        var uninit = __uninit;
        if (uninit is not null)
        {
            // Cleared before the call, so it runs once even if it fails, and a new one set inside it stays.
            __uninit = null;
            try
            {
                uninit();
            }
            catch (Exception e)
            {
                XLogger.ERROR_Format("Network uninit error {0}", e.Message);
            }
        }

        try
        {
            if (closeHandler is not null)
                closeHandler(closedObj);
            else
                errorHandler?.Invoke(closedObj, "by disconnect");
        }
        catch (Exception e)
        {
            XLogger.ERROR_Format("On close/error error {0}", e.Message);
        }
    }

    public static void addMessageHandler(uint command, MessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        messageHandlerMap ??= [];
        if (!messageHandlerMap.TryAdd(command, handler))
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Message handler is existed {0}", command));
    }

    public static void delMessageHandler(uint command) => messageHandlerMap?.Remove(command);

    public static void clearMessageHandler() => messageHandlerMap?.Clear();

    /// <summary>Sends a request whose reply, or time-out, goes to <paramref name="callback"/>; nothing happens unless open.</summary>
    public static void send(Callback callback, uint command, ByteBuffer? data)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (sock is null || !sock.connected)
            return;
        uint id = bindCallback(callback, command);
        if (id == 0)
            throw new InvalidOperationException("Callback id unexpected");
        sock.send(new IOPacket(command, id, 0, data));
    }

    public static void ping(object? userdata)
    {
        if (sock is null || !sock.connected || pingQueue is null)
            return;
        pingQueue.Add(new PingEntry(NowTime(), userdata));
        sock.ping();
    }

    public static void setDebugLog(NetworkDebugLogger? logger)
    {
        if (logger is null)
        {
            LogMsg = null;
            LogRpc = null;
            return;
        }
        LogMsg = (cmd, msg) => logger(TraceLine(cmd, msg is null ? "null" : ToJson(msg)));
        LogRpc = (name, args) => logger(TraceLine(name, ToJson(args)));
    }

    public static void setDefautlErrorCallbackHandler(RpcCallback<uint, string>? handler) =>
        DefaultErrorCallbackHandler = handler ?? Nothing;

    /// <summary>The per-frame step: due delayed pushes, and once a second the time-outs and the tick.</summary>
    public static void update()
    {
        if (sock is null)
            return;
        long now = NowTime();
        FrameStep(now);
        // A handler may have disconnected; nothing is left to time out then.
        if (sock is null)
            return;
        if (now - secondTimer >= 1000)
        {
            secondTimer = now;
            TimerStep(now);
        }
    }

    internal static uint bindCallback(Callback callback, uint command)
    {
        var map = callbackMap ?? throw new InvalidOperationException("Network is not connected");
        // A callback still waiting for its reply would end up in the list twice and lose track of both requests.
        if (callback._id != 0 && map.TryGetValue(callback._id, out var pending) && ReferenceEquals(pending, callback))
            throw new InvalidOperationException("Callback is already pending");
        nextCallbackId += 1;
        if (nextCallbackId > MaxCallbackId)
            nextCallbackId = 1;
        uint id = nextCallbackId;
        if (map.ContainsKey(id))
            throw new InvalidOperationException("Unexpected next callback id");
        callback._id = id;
        callback._cmd = command;
        callback._expire = NowTime() + CallTimeout;
        map.Add(id, callback);
        callbackList!.pushBack(callback);
        return id;
    }

    private static void OpenStep()
    {
        try
        {
            onOpen?.Invoke(obj);
        }
        catch (Exception e)
        {
            XLogger.ERROR_Format("On open error {0}", e.Message);
        }
    }

    private static void CloseStep()
    {
        try
        {
            onClose?.Invoke(obj);
        }
        catch (Exception e)
        {
            XLogger.ERROR_Format("On close error {0}", e.Message);
        }
    }

    private static void ErrorStep(string err)
    {
        try
        {
            onError?.Invoke(obj, err);
        }
        catch (Exception e)
        {
            XLogger.ERROR_Format("On error error {0}", e.Message);
        }
    }

    // Errors of callbacks and push handlers are left to the transport, which logs them and goes on.
    private static void PacketStep(IOPacket packet)
    {
        if (packet._callback != 0)
        {
            if (callbackMap is null || !callbackMap.Remove(packet._callback, out var callback))
            {
                XLogger.ERROR("Callback not found!!");
                return;
            }
            callback.leave();
            callback.invoke(packet._error, packet._data);
            return;
        }

        uint command = packet._command;
        if (command == 0)
            return;
        IMessage? message = null;
        if (packet._data is not null)
        {
            int type = packet._data.getInt32();
            message = MessageFactory.Create(type);
            if (message is not null)
                message.__read(packet._data);
            else
                XLogger.ERROR_Format("No msg {0} from cmd {1}", type, command);
        }
        LogMsg?.Invoke(command, message);
        FindHandler(command)?.Invoke(command, message);
    }

    private static void PongStep(long svrtime)
    {
        if (pingQueue is null || pingQueue.Count == 0)
            return;
        var entry = pingQueue[0];
        pingQueue.RemoveAt(0);
        // A ping already reported as timed out only takes its late pong off the queue.
        if (entry.sendTime == 0)
            return;
        try
        {
            onPong?.Invoke(obj, svrtime, entry.userdata);
        }
        catch (Exception e)
        {
            XLogger.ERROR_Format("On pong error {0}", e.Message);
        }
    }

    private static void FrameStep(long now)
    {
        var queue = scheduleQueue;
        while (queue is not null && queue == scheduleQueue && queue.Count > 0 && queue[0]._wakeup <= now)
        {
            var node = queue[0];
            queue.RemoveAt(0);
            var handler = FindHandler(node._command);
            if (handler is null)
                continue;
            try
            {
                handler(node._command, node._data);
            }
            catch (Exception e)
            {
                XLogger.ERROR_Format("Schedule message exception {0}", e.Message);
            }
        }
    }

    private static void TimerStep(long now)
    {
        // All requests share one time-out and are appended in time order, so only the front can be due.
        while (callbackList is { } list && !list.empty() && list.front()._expire <= now)
        {
            var callback = list.popFront();
            callbackMap?.Remove(callback._id);
            try
            {
                callback.invoke(ErrCode_Timeout, null);
            }
            catch (Exception e)
            {
                XLogger.ERROR_Format("Callback error {0}", e.Message);
            }
        }

        // Timed-out pings stay queued with send time 0 so that their late pongs are still matched to them.
        var pings = pingQueue;
        for (int i = 0; pings is not null && pings == pingQueue && i < pings.Count; i++)
        {
            var entry = pings[i];
            if (entry.sendTime == 0)
                continue;
            if (entry.sendTime + PingTimeout > now)
                break;
            entry.sendTime = 0;
            try
            {
                onPong?.Invoke(obj, 0, entry.userdata);
            }
            catch (Exception e)
            {
                XLogger.ERROR_Format("On pong error {0}", e.Message);
            }
        }

        try
        {
            onTick?.Invoke(obj);
        }
        catch (Exception e)
        {
            XLogger.ERROR_Format("On tick error {0}", e.Message);
        }
    }

    private static MessageHandler? FindHandler(uint command)
    {
        var map = messageHandlerMap;
        if (map is null)
            return null;
        return map.TryGetValue(command, out var handler) || map.TryGetValue(0, out handler) ? handler : null;
    }

    private static string TraceLine(object head, string json)
    {
        var now = DateTime.Now;
        return string.Format(CultureInfo.CurrentCulture, "{0}.{1} {2} {3}", now.ToLongTimeString(), now.Millisecond, head, json);
    }

    // A trace line must never break the push it describes.
    private static string ToJson(object value)
    {
        try
        {
            return JsonSerializer.Serialize(value, value.GetType(), TraceJson);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            return "\"" + value.GetType().Name + ": " + e.Message + "\"";
        }
    }

    private static void Nothing(uint error, string message)
    {
    }

    /// <summary>One ping waiting for its pong; send time 0 once reported as timed out.</summary>
    private sealed class PingEntry(long sendTime, object? userdata)
    {
        public long sendTime = sendTime;
        public readonly object? userdata = userdata;
    }
}
