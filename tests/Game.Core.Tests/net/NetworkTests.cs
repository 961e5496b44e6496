/*
 * Drives the static connection manager through connect, bindCallback, update and disconnect
 * without a server. Connect opens a socket to a refused address, Receive hands packet bytes
 * straight to that socket, and the callbacks append text to _events, so the assertions compare
 * both content and order. Time comes from _now through TimeSource, and nothing expires or ticks
 * until a test moves _now and calls update. The manager's state is static, so Reset runs before
 * and after each test.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Tasks;
using ZD.Net;

namespace ZD.Tests.Net;

/// <summary>
/// The connection manager against a socket that never opens: what it does while connecting, with the
/// server's messages fed to the real receive path, and with its clock moved by hand.
/// </summary>
public sealed partial class NetworkTests : IDisposable
{
    private const long Start = 1_800_000_000_000;

    private readonly LogCapture _log = new();
    private readonly List<string> _events = [];
    /// <summary>
    /// Milliseconds; the TimeSource lambda reads this field at each call, so assigning it moves the
    /// manager's clock at once.
    /// </summary>
    private long _now = Start;

    public NetworkTests()
    {
        // Reset sets TimeSource to null, so the test clock has to be installed after it.
        Reset();
        ZD.Net.Network.TimeSource = () => _now;
    }

    public void Dispose()
    {
        Reset();
        _log.Dispose();
    }

    private static void Reset()
    {
        // Disconnecting comes first and the queue is cleared last, so socket events queued up to
        // that point do not run in a later test.
        ZD.Net.Network.disconnect(false);
        ZD.Net.Network.clearMessageHandler();
        ZD.Net.Network.__init = null;
        ZD.Net.Network.__uninit = null;
        ZD.Net.Network.setDebugLog(null);
        ZD.Net.Network.TimeSource = null;
        MainThreadQueue.Main.Clear();
    }

    /// <summary>
    /// Each callback logs the connection object first. A null object formats as nothing, which is
    /// why the expected text is often "tick " with a trailing space.
    /// </summary>
    private void Connect(object? obj = null) => ZD.Net.Network.connect(Wire.RefusedUrl(), obj,
        o => _events.Add($"open {o}"),
        o => _events.Add($"close {o}"),
        (o, err) => _events.Add($"error {o} {err}"),
        (o, t, u) => _events.Add($"pong {o} {t} {u}"),
        o => _events.Add($"tick {o}"));

    /// <summary>
    /// Null while there is no connection, so a test has to call Connect before it uses Socket or
    /// Receive.
    /// </summary>
    private static NetSocket Socket => ZD.Net.Network.sock!;

    /// <summary>A server message with the next checker the socket expects.</summary>
    private static void Receive(string hex)
    {
        var bytes = Wire.Hex(hex);
        // The packets in the tests carry 00 as a placeholder in byte 1. The checker is the low
        // byte of the receive count plus one: 01 for the first message on a new socket.
        bytes[1] = (byte)(Socket._recver + 1);
        Socket.onMessage(SocketFrameType.Binary, bytes);
    }

    /// <summary>
    /// Logs name, error and payload, as in "b 7 CAFE"; a reply with null data logs "none", which
    /// keeps it distinct from an empty payload.
    /// </summary>
    private NetworkCallbackHandler Call(string name) => new((err, data) =>
        _events.Add($"{name} {err} {(data is null ? "none" : Wire.Hex(data))}"));

    /// <summary>
    /// Keeps error lines only, since connecting also logs lines of lower severity, and builds a new
    /// list at each use.
    /// </summary>
    private List<string> Errors => [.. _log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Text)];

    [Fact]
    public void Connecting_holds_a_connection_object_that_is_not_open()
    {
        Assert.False(ZD.Net.Network.isConnecting());
        Connect();
        Assert.True(ZD.Net.Network.isConnecting());
        Assert.False(ZD.Net.Network.isConnected());
        // A connection object already exists, though it is not open, and that alone makes a second
        // connect throw.
        var error = Assert.Throws<InvalidOperationException>(() => Connect());
        Assert.Equal("Network is connnecting", error.Message);
    }

    [Fact]
    public void A_bad_address_fails_connect_and_leaves_it_disconnected()
    {
        Assert.Throws<ArgumentException>(() => ZD.Net.Network.connect("http://127.0.0.1/", null, null, null, null, null, null));
        // The failed connect must leave no half-made connection, or the next connect would be
        // refused as already connecting.
        Assert.False(ZD.Net.Network.isConnecting());
    }

    [Fact]
    public void Init_runs_at_the_end_of_every_connect_and_its_failure_is_logged()
    {
        // The hook runs inside connect, yet its exception goes to the log and the connection
        // stays.
        ZD.Net.Network.__init = () => throw new InvalidOperationException("no init");
        Connect();
        Assert.True(ZD.Net.Network.isConnecting());
        Assert.Contains("Network init error no init", Errors);
    }

    [Fact]
    public void Send_while_connecting_neither_sends_nor_calls_back()
    {
        Connect();
        var call = Call("a");
        ZD.Net.Network.send(call, 5, null);
        // Twice the time-out would expire the request if send had bound it. Only the tick shows
        // up, the callback id stays 0 and the send counter has not moved.
        _now += ZD.Net.Network.CallTimeout * 2;
        ZD.Net.Network.update();
        Assert.Equal(0u, call._id);
        Assert.Equal(0u, Socket._sender);
        Assert.Equal(["tick "], _events);

        // And after a disconnect there is no connection at all: still nothing, and no failure.
        ZD.Net.Network.disconnect(false);
        ZD.Net.Network.send(call, 5, null);
        ZD.Net.Network.update();
        Assert.Equal(0u, call._id);
        Assert.Equal(["tick "], _events);
    }

    [Fact]
    public void A_request_expires_at_exactly_its_time_out()
    {
        Connect();
        // The first update ticks at once; getting that over with and clearing the events leaves
        // only what happens at the time-out.
        ZD.Net.Network.update();
        ZD.Net.Network.bindCallback(Call("a"), 5);
        _events.Clear();

        _now = Start + ZD.Net.Network.CallTimeout;
        ZD.Net.Network.update();

        // Error 2 with null data is how a time-out reaches the callback, and it comes before the
        // tick of the same update.
        Assert.Equal(["a 2 none", "tick "], _events);
    }

    [Fact]
    public void Callback_ids_run_from_1_to_999999999_and_wrap()
    {
        Connect();
        Assert.Equal(1u, ZD.Net.Network.bindCallback(Call("a"), 5));
        // The field holds the last id given out, so 999999998 makes the next one 999999999 and the
        // one after that wraps to 1.
        ZD.Net.Network.nextCallbackId = 999999998;
        Assert.Equal(999999999u, ZD.Net.Network.bindCallback(Call("b"), 5));
        var wrapped = Call("c");
        // Id 1 is still pending, so the wrap collides with it.
        var error = Assert.Throws<InvalidOperationException>(() => ZD.Net.Network.bindCallback(wrapped, 5));
        Assert.Equal("Unexpected next callback id", error.Message);
        Assert.Equal(0u, wrapped._id);
        // The collision on id 1 still moved the counter, so the next attempt gets 2 and does not
        // hit the pending entry again.
        Assert.Equal(2u, ZD.Net.Network.bindCallback(wrapped, 6));
        Assert.Equal((2u, 6u, Start + ZD.Net.Network.CallTimeout), (wrapped._id, wrapped._cmd, wrapped._expire));
    }

    [Fact]
    public void A_callback_still_pending_cannot_be_bound_again()
    {
        Connect();
        var call = Call("a");
        ZD.Net.Network.bindCallback(call, 5);
        // The refusal spends no id: the next successful bind below gets 2, not 3.
        Assert.Throws<InvalidOperationException>(() => ZD.Net.Network.bindCallback(call, 5));
        Assert.Equal(1u, call._id);
        // After the type, the checker and four more header bytes come callback id 1 and error 0,
        // both little-endian. With no marker behind them the data is null.
        Receive("20 00 00000000 01000000 00000000");
        Assert.Equal(["a 0 none"], _events);
        // Once answered it may be used for the next request.
        Assert.Equal(2u, ZD.Net.Network.bindCallback(call, 5));
    }

    [Fact]
    public void Replies_reach_their_callback_once_and_unknown_ids_are_logged()
    {
        Connect();
        ZD.Net.Network.bindCallback(Call("a"), 5);
        ZD.Net.Network.bindCallback(Call("b"), 5);
        // Callback 2, error 7, marker 1, then the payload CAFE. Callback 2 is answered before 1,
        // so replies are matched by id and not by order.
        Receive("20 00 00000000 02000000 07000000 01000000 CAFE");
        // The first reply took id 2 out of the table, so this repeat finds no callback and is
        // logged.
        Receive("20 00 00000000 02000000 00000000");
        Receive("20 00 00000000 01000000 00000000");
        Assert.Equal(["b 7 CAFE", "a 0 none"], _events);
        Assert.Equal(["Callback not found!!"], Errors);
    }

    [Fact]
    public void Requests_time_out_in_binding_order_at_the_first_tick_after_600000_ms()
    {
        Connect();
        ZD.Net.Network.update();
        // Takes id 1 and throws when it times out, to show that one broken callback does not keep
        // the later ones from running.
        ZD.Net.Network.bindCallback(new NetworkCallbackHandler((e, d) => throw new InvalidOperationException("cb broke")), 5);
        ZD.Net.Network.bindCallback(Call("a"), 5);
        _now += 10;
        ZD.Net.Network.bindCallback(Call("b"), 5);
        _now += 2000;
        ZD.Net.Network.bindCallback(Call("c"), 5);
        _events.Clear();

        // One millisecond short of the first deadline: the update ticks, but no request expires.
        _now = Start + ZD.Net.Network.CallTimeout - 1;
        ZD.Net.Network.update();
        Assert.Equal(["tick "], _events);

        // Exactly 1000 ms after the last tick, so this update ticks again. Deadlines at +0 and +10
        // ms past the time-out have gone by, while "c", bound at +2010, is still pending.
        _now = Start + ZD.Net.Network.CallTimeout + 999;
        ZD.Net.Network.update();
        Assert.Equal(["tick ", "a 2 none", "b 2 none", "tick "], _events);
        Assert.Contains("Callback error cb broke", Errors);

        // The time-out took them out of the table too.
        Receive("20 00 00000000 02000000 00000000");
        Assert.Contains("Callback not found!!", Errors);
    }

    [Fact]
    public void The_tick_runs_at_the_first_update_then_once_a_second()
    {
        // Without a connection update does nothing, so this call neither ticks nor uses up the
        // first tick.
        ZD.Net.Network.update();
        Connect("me");
        ZD.Net.Network.update();
        // At 999 ms there is no tick; one more millisecond gives it, and a second update at the
        // same time adds none.
        _now += 999;
        ZD.Net.Network.update();
        _now += 1;
        ZD.Net.Network.update();
        ZD.Net.Network.update();
        Assert.Equal(["tick me", "tick me"], _events);
    }

    [Fact]
    public void A_failing_tick_is_logged()
    {
        // The exception must not leave update, or it would break the caller's loop.
        ZD.Net.Network.connect(Wire.RefusedUrl(), null, null, null, null, null, o => throw new InvalidOperationException("tick broke"));
        ZD.Net.Network.update();
        Assert.Contains("On tick error tick broke", Errors);
    }

    [Fact]
    public void Pushes_go_to_the_handler_of_their_command_or_of_command_0()
    {
        MessageFactory.Add(Greeting.Id, () => new Greeting());
        ZD.Net.Network.addMessageHandler(7, (cmd, msg) => _events.Add($"seven {cmd} {msg}"));
        // Command 0 registers the fallback for commands without a handler of their own.
        ZD.Net.Network.addMessageHandler(0, (cmd, msg) => _events.Add($"default {cmd} {msg ?? "none"}"));
        Connect();

        // A push payload follows the command directly, without the marker that replies have:
        // message id first, then the message's fields.
        Receive("30 00 00000000 07000000 " + Greeting.Hex(Greeting.Id, 3));
        Receive("30 00 00000000 2A000000");
        // A push whose own command is 0 reaches no handler, not even the fallback, so no event for
        // it is expected below.
        Receive("30 00 00000000 00000000 " + Greeting.Hex(Greeting.Id, 4));
        // 39300000 is 12345, an id with no creator. The error is logged and the fallback still
        // runs, with a null message.
        Receive("30 00 00000000 2B000000 39300000");
        Assert.Equal(["seven 7 hello 3", "default 42 none", "default 43 none"], _events);
        Assert.Equal(["No msg 12345 from cmd 43"], Errors);
    }

    [Fact]
    public void A_push_nobody_handles_is_dropped_silently_and_a_short_payload_is_logged()
    {
        MessageFactory.Add(Greeting.Id, () => new Greeting());
        Connect();
        Receive("30 00 00000000 07000000 " + Greeting.Hex(Greeting.Id, 3));
        // Two bytes cannot hold the four-byte message id. No handler is registered, yet the error
        // appears, so the payload is decoded whether or not anyone wants it.
        Receive("30 00 00000000 07000000 0100");
        Assert.Equal(["Socket _handler.onPacket: Out of range"], Errors);
    }

    [Fact]
    public void Message_handlers_are_unique_per_command_and_outlive_connections()
    {
        ZD.Net.Network.addMessageHandler(5, (cmd, msg) => _events.Add($"five {cmd}"));
        var error = Assert.Throws<InvalidOperationException>(() => ZD.Net.Network.addMessageHandler(5, (cmd, msg) => { }));
        Assert.Equal("Message handler is existed 5", error.Message);

        Connect();
        ZD.Net.Network.disconnect(false);
        // A new socket, but the handler added before the first connection still gets the push.
        Connect();
        Receive("30 00 00000000 05000000");
        ZD.Net.Network.delMessageHandler(5);
        Receive("30 00 00000000 05000000");
        Assert.Equal(["five 5"], _events);
        ZD.Net.Network.addMessageHandler(5, (cmd, msg) => { });
    }

    [Theory]
    [InlineData(true, "error me by disconnect")]
    [InlineData(false, null)]
    public void Disconnect_while_connecting_drops_pending_work_without_calling_it(bool raiseEvent, string? expected)
    {
        Connect("me");
        ZD.Net.Network.bindCallback(Call("a"), 5);
        // Already due at Start, so the first update of the next connection would deliver it if the
        // queue survived.
        ZD.Net.Network.scheduleQueue!.Add(new ScheduleNode(Start, 5, null));
        int uninits = 0;
        ZD.Net.Network.__uninit = () => uninits++;

        ZD.Net.Network.disconnect(raiseEvent);
        Assert.False(ZD.Net.Network.isConnecting());
        // Closing before the socket opened is reported through the error callback, not the close
        // callback, and only when raiseEvent is true.
        Assert.Equal(expected is null ? [] : [expected], _events);
        Assert.Equal(1, uninits);
        Assert.Equal(0u, ZD.Net.Network.nextCallbackId);

        // Nothing of the old connection survives into the next one; the uninit hook ran once.
        Connect();
        // Far enough for the dropped request to expire; a single tick shows that it is gone.
        _now += ZD.Net.Network.CallTimeout;
        ZD.Net.Network.update();
        ZD.Net.Network.disconnect(false);
        Assert.Equal(1, uninits);
        Assert.Equal(expected is null ? ["tick "] : [expected, "tick "], _events);
        ZD.Net.Network.disconnect(true);
    }

    [Fact]
    public void Failures_of_uninit_and_of_the_disconnect_event_are_logged()
    {
        ZD.Net.Network.connect(Wire.RefusedUrl(), null, null, null, (o, e) => throw new InvalidOperationException("handler broke"), null, null);
        ZD.Net.Network.__uninit = () => throw new InvalidOperationException("no uninit");
        ZD.Net.Network.disconnect(true);
        // The uninit hook runs before the event, and its failure does not stop the event. The hook
        // is cleared even though it threw.
        Assert.Equal(["Network uninit error no uninit", "On close/error error handler broke"], Errors);
        Assert.Null(ZD.Net.Network.__uninit);
    }

    [Fact]
    public void Delayed_pushes_are_handed_over_when_due()
    {
        ZD.Net.Network.addMessageHandler(0, (cmd, msg) => _events.Add($"default {cmd} {msg}"));
        ZD.Net.Network.addMessageHandler(8, (cmd, msg) => throw new InvalidOperationException("eight broke"));
        Connect();
        // Takes the first tick now, so the update 20 ms later has none and its events come from
        // the schedule alone.
        ZD.Net.Network.update();
        _events.Clear();
        var queue = ZD.Net.Network.scheduleQueue!;
        queue.Add(new ScheduleNode(Start + 10, 8, "x"));
        queue.Add(new ScheduleNode(Start + 20, 9, "y"));
        queue.Add(new ScheduleNode(Start + 30, 9, "z"));

        _now = Start + 20;
        ZD.Net.Network.update();
        // The node for command 8 was due first and threw; it was logged and removed, and the next
        // one still ran. A node is due at exactly its own time, and command 9 goes to the
        // fallback.
        Assert.Equal(["default 9 y"], _events);
        Assert.Equal(["Schedule message exception eight broke"], Errors);
        Assert.Single(queue);

        ZD.Net.Network.clearMessageHandler();
        _now = Start + 30;
        ZD.Net.Network.update();
        // With no handler left, a due node is still taken out of the queue, without an error.
        Assert.Empty(queue);
    }

    [Fact]
    public void The_debug_trace_writes_one_line_per_push_and_call()
    {
        var lines = new List<string>();
        MessageFactory.Add(Greeting.Id, () => new Greeting());
        ZD.Net.Network.setDebugLog(lines.Add);
        ZD.Net.Network.addMessageHandler(0, (cmd, msg) => lines.Add("handler"));
        Connect();

        Receive("30 00 00000000 07000000 " + Greeting.Hex(Greeting.Id, 3));
        Receive("30 00 00000000 08000000");
        ZD.Net.Network.LogRpc!("login", [1, "a"]);

        // Two pushes give a trace and a handler line each, and the call gives one. The trace is
        // written before the handler runs, hence the handler line at index 1.
        Assert.Equal(5, lines.Count);
        Assert.Matches(TraceLine("7", """\{"text":"hello","count":3\}"""), lines[0]);
        Assert.Equal("handler", lines[1]);
        Assert.Matches(TraceLine("8", "null"), lines[2]);
        Assert.Matches(TraceLine("login", """\[1,"a"\]"""), lines[4]);

        ZD.Net.Network.setDebugLog(null);
        Assert.Null(ZD.Net.Network.LogMsg);
        Assert.Null(ZD.Net.Network.LogRpc);
    }

    // Local time of day, its milliseconds, then the head and the JSON.
    private static Regex TraceLine(string head, string json) => new($"^\\S.*\\.\\d{{1,3}} {head} {json}$");

    [Fact]
    public void The_default_error_callback_is_replaceable_and_never_absent()
    {
        var seen = new List<string>();
        ZD.Net.Network.setDefautlErrorCallbackHandler((code, text) => seen.Add($"{code} {text}"));
        ZD.Net.Network.DefaultErrorCallbackHandler(3, "io");
        // Null puts a callable default in place, so the call below neither throws nor reaches the
        // earlier handler.
        ZD.Net.Network.setDefautlErrorCallbackHandler(null);
        ZD.Net.Network.DefaultErrorCallbackHandler(1, "ignored");
        Assert.Equal(["3 io"], seen);
    }

    [Fact]
    public void The_system_clock_is_unix_milliseconds()
    {
        // Removing the test clock makes NowTime use the system time; reading the clock on both
        // sides bounds the result without a tolerance.
        ZD.Net.Network.TimeSource = null;
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = ZD.Net.Network.NowTime();
        Assert.InRange(now, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    private sealed class Greeting : IMessage
    {
        public const int Id = 0x4E57_0001;
        public string text = "";
        public int count;

        /// <summary>
        /// Builds the payload of a push: the message id, which the receiver uses to pick a creator,
        /// followed by the fields as __write puts them.
        /// </summary>
        public static string Hex(int id, int count)
        {
            using var buf = new ByteBuffer(0);
            buf.setInt32(id);
            new Greeting { text = "hello", count = count }.__write(buf);
            return Wire.Hex(buf);
        }

        public override int __id() => Id;

        public override void __read(ByteBuffer DATA)
        {
            text = DATA.getString();
            count = DATA.getInt32();
        }

        public override void __write(ByteBuffer DATA)
        {
            DATA.setString(text);
            DATA.setInt32(count);
        }

        public override IMessage __clone() => new Greeting { text = text, count = count };

        /// <summary>
        /// Gives event lines such as "seven 7 hello 3" their text.
        /// </summary>
        public override string ToString() => $"{text} {count}";
    }
}
