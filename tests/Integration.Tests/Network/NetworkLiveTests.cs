/*
 * Drives the static connection manager against a real in-process server and checks what its
 * callbacks see. Server handlers run off the test thread, while the manager's callbacks run when
 * the test thread pumps the queue and calls update, so most tests act, pump until a count or log
 * line appears, then compare the recorded strings. Timeouts are provoked by moving the fake clock
 * rather than by waiting. Each test registers its server handlers before it connects or sends, and
 * the base class resets the manager's static state before and after.
 */
using System.Net.WebSockets;
using DevKit;
using ZD.Net;

namespace Integration.Tests.Network;

/// <summary>The connection manager against the dev game server over real loopback sockets.</summary>
public sealed class NetworkLiveTests : LiveServer
{
    [Fact]
    public async Task A_request_gets_its_reply_with_error_code_and_payload()
    {
        var seen = new List<(uint Command, uint Id, string? Payload)>();
        // Command 5 answers with the payload reversed, or with error 3 when the request has none.
        // Command 6 is left without a handler on purpose, to draw the server's default error.
        Server.Handle(5, r =>
        {
            // The handler runs on server threads, so the list needs a lock while requests may
            // still arrive.
            lock (seen)
                seen.Add((r.Command, r.CallbackId, r.Payload is null ? null : Convert.ToHexString(r.Payload)));
            return r.Payload is null ? (3u, null) : (0u, [.. r.Payload.Reverse()]);
        });
        await ConnectAsync();

        ZD.Net.Network.send(Call("a"), 5, Bytes(1, 2, 3));
        ZD.Net.Network.send(Call("b"), 5, null);
        ZD.Net.Network.send(Call("c"), 6, null);
        Pump(() => Events.Count == 3);

        // Bytes 01 02 03 come back as 030201 with error 0. The next assertion also pins that
        // callback ids start at 1 on a new connection and go up by one per request.
        Assert.Equal(["a 0 030201", "b 3 none", $"c {GameServer.ErrorDefault} none"], Events);
        Assert.Equal([(5u, 1u, "010203"), (5u, 2u, null)], seen);
        Assert.Empty(Connection.Faults);
    }

    [Fact]
    public async Task A_thousand_requests_in_flight_are_answered_out_of_order()
    {
        const int count = 1000;
        var held = new List<GameRequest>();
        // No request is answered until the thousandth arrives. The call that completes the set
        // then replies to all of them in shuffled order, so the client can pair them only by
        // callback id.
        Server.Handle(9, async r =>
        {
            List<GameRequest>? all = null;
            lock (held)
            {
                held.Add(r);
                if (held.Count == count)
                    all = [.. held];
            }
            if (all is null)
                return;
            // The replies are sent outside the lock, since an await is not allowed inside one.
            Random.Shared.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(all));
            foreach (var request in all)
                await request.ReplyAsync(0, request.Payload);
        });
        await ConnectAsync();

        var answers = new List<(int Sent, uint Error, int Got)>();
        for (int i = 0; i < count; i++)
        {
            // The lambda captures this per-iteration copy. Capturing i would make every callback
            // see the loop's final value, 1000.
            int sent = i;
            var payload = new ByteBuffer(4);
            payload.setInt32(sent);
            ZD.Net.Network.send(new NetworkCallbackHandler((err, data) => answers.Add((sent, err, data!.getInt32()))), 9, payload);
        }
        Pump(() => answers.Count == count, 30000);

        Assert.All(answers, a => Assert.Equal((a.Sent, 0u, a.Sent), a));
        // Proves the answers really came out of order. A shuffle of 1000 items could in theory
        // leave them sorted, but the chance is negligible.
        Assert.NotEqual(Enumerable.Range(0, count), answers.Select(a => a.Sent));
        // Ids 1 to 1000 each reached the server exactly once. They are sorted first because
        // arrival order in the list is not what is being checked.
        Assert.Equal(Enumerable.Range(1, count).Select(i => (uint)i), held.Select(r => r.CallbackId).Order());
        // Over a thousand packets the checker wrapped several times without the server objecting.
        Assert.Empty(Connection.Faults);
        Assert.DoesNotContain("Callback not found!!", Errors);
    }

    [Fact]
    public async Task A_reply_after_the_time_out_finds_no_callback()
    {
        // Asynchronous continuations keep the rest of the test from running inline inside the
        // server handler's SetResult call.
        var held = new TaskCompletionSource<GameRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.Handle(7, r =>
        {
            held.SetResult(r);
            return Task.CompletedTask;
        });
        await ConnectAsync();

        ZD.Net.Network.send(Call("slow"), 7, null);
        var request = await held.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // One second short of the limit, the request must still be pending even after many frame
        // steps.
        Now += ZD.Net.Network.CallTimeout - 1000;
        Settle(50);
        Assert.Empty(Events);

        // The clock now stands exactly at the limit, which already counts as timed out. One update
        // is enough to deliver error 2 with no data, without pumping the queue.
        Now += 1000;
        ZD.Net.Network.update();
        Assert.Equal(["slow 2 none"], Events);

        // The callback was dropped at the timeout, so this late reply can only produce a log line
        // and must not call it again.
        await request.ReplyAsync(0, [1, 2]);
        Pump(() => Errors.Contains("Callback not found!!"));
        Assert.Equal(["slow 2 none"], Events);
    }

    [Fact]
    public async Task Pongs_are_matched_to_pings_in_order_and_a_ping_without_pong_times_out()
    {
        Server.Clock = () => 987654321;
        await ConnectAsync();

        // Both pings go unanswered for now.
        Connection.DropPings(2);
        ZD.Net.Network.ping("first");
        Now += 3000;
        ZD.Net.Network.ping("second");
        Pump(() => Connection.PingsReceived == 2);
        // The first ping is now exactly PingTimeout old and expires, while the second is 3000 ms
        // younger and must survive. A server time of 0 in the pong callback marks the timeout.
        Now = Start + ZD.Net.Network.PingTimeout;
        Settle(50);
        Assert.Equal(["pong me 0 first"], Events);

        // The first ping's late pong only takes its place off the queue; the next one is the second's.
        await Connection.PongAsync(111);
        Settle(50);
        Assert.Equal(["pong me 0 first"], Events);
        await Connection.PongAsync(222);
        Pump(() => Events.Count == 2);
        Assert.Equal("pong me 222 second", Events[1]);

        // Answered at once, with the server's clock.
        ZD.Net.Network.ping("third");
        Pump(() => Events.Count == 3);
        Assert.Equal("pong me 987654321 third", Events[2]);
        Assert.Equal(3, Connection.PingsReceived);
        Assert.Empty(Connection.Faults);
    }

    [Fact]
    public async Task Failing_connection_handlers_are_logged_and_the_connection_goes_on()
    {
        // Connects directly instead of through BeginConnect, because every handler here has to
        // throw. With no events recorded, the test follows progress through the error log.
        ZD.Net.Network.connect(Server.Url, "me",
            o => throw new InvalidOperationException("open broke"),
            o => throw new InvalidOperationException("close broke"),
            (o, err) => throw new InvalidOperationException("error broke"),
            (o, t, u) => throw new InvalidOperationException("pong broke " + t),
            null);
        var connection = await Server.NextConnectionAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Pump(() => Errors.Contains("On open error open broke"));

        Server.Clock = () => 77;
        ZD.Net.Network.ping(null);
        Pump(() => Errors.Contains("On pong error pong broke 77"));
        // The server ignores the next ping, so advancing the clock drives the pong handler down
        // its timeout path, where it gets time 0.
        connection.DropPings(1);
        ZD.Net.Network.ping(null);
        Pump(() => connection.PingsReceived == 2);
        Now += ZD.Net.Network.PingTimeout;
        Pump(() => Errors.Contains("On pong error pong broke 0"));

        connection.Abort();
        Pump(() => Errors.Contains("On close error close broke"));
        // The whole list is compared, so an extra error or a changed order fails as well. The
        // abort must run the error handler before the close handler, and the first one throwing
        // must not stop the second.
        Assert.Equal(
            ["On open error open broke", "On pong error pong broke 77", "On pong error pong broke 0", "On error error error broke", "On close error close broke"],
            Errors);
        // A closed connection still counts as connecting, because the manager keeps its connection
        // object until disconnect is called.
        Assert.True(ZD.Net.Network.isConnecting());
    }

    [Fact]
    public async Task A_compressed_push_reaches_its_handler_decoded()
    {
        Greeting.Register();
        ZD.Net.Network.addMessageHandler(9, (cmd, msg) => Events.Add($"push {cmd} {msg}"));
        await ConnectAsync();

        // The values cover an empty string, a negative long, multi-byte text and numbers that use
        // the high bytes: 0x01000000 is 16777216 and 1L << 40 is 1099511627776. The last push goes
        // uncompressed, so both forms pass through one handler on one connection.
        await Connection.PushAsync(9, new Greeting { text = "", count = 1, stamp = -1 }, compress: true);
        await Connection.PushAsync(9, new Greeting { text = "早上好", count = 0x01000000, stamp = 1L << 40 }, compress: true);
        await Connection.PushAsync(9, new Greeting { text = "plain", count = 0, stamp = 0 });
        Pump(() => Events.Count == 3);

        Assert.Equal(["push 9 /1/-1", $"push 9 早上好/{0x01000000}/{1L << 40}", "push 9 plain/0/0"], Events);
    }

    [Fact]
    public async Task A_push_without_its_own_handler_goes_to_the_handler_of_command_0()
    {
        Greeting.Register();
        ZD.Net.Network.addMessageHandler(0, (cmd, msg) => Events.Add($"default {cmd} {msg ?? "none"}"));
        ZD.Net.Network.addMessageHandler(41, (cmd, msg) => Events.Add($"own {cmd}"));
        await ConnectAsync();

        // Command 42 has no handler of its own and falls back to 0, while 41 uses its own. A push
        // sent under command 0 itself is dropped although a handler is registered there, and 43
        // arrives without a message, so its handler gets null.
        await Connection.PushAsync(42, new Greeting { text = "hi", count = 2 });
        await Connection.PushAsync(41);
        await Connection.PushAsync(0, new Greeting { text = "dropped" });
        await Connection.PushAsync(43);
        Pump(() => Events.Count == 3);
        // Three events are already in, so this wait gives a wrongly delivered fourth one time to
        // show up.
        Settle(50);

        Assert.Equal(["default 42 hi/2/0", "own 41", "default 43 none"], Events);
    }

    [Fact]
    public async Task The_server_closing_leaves_the_connection_object_in_place()
    {
        var held = new List<GameRequest>();
        Server.Handle(7, r =>
        {
            held.Add(r);
            return Task.CompletedTask;
        });
        await ConnectAsync();
        ZD.Net.Network.send(Call("pending"), 7, null);
        // The request must have reached the server before it closes, otherwise it would not be
        // pending on an open connection.
        Pump(() => Connection.RequestsReceived == 1);

        await Connection.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye");
        Pump(() => Events.Count == 1);
        Assert.Equal(["close me"], Events);
        Assert.Contains("Socket Closed: StatusCode: 1000, Reason: bye", Log.Texts);
        Assert.True(ZD.Net.Network.isConnecting());
        Assert.False(ZD.Net.Network.isConnected());

        // Nothing more can be sent, the pending request still times out, and a reconnect needs a disconnect.
        ZD.Net.Network.send(Call("after"), 7, null);
        Now += ZD.Net.Network.CallTimeout;
        Settle(50);
        Assert.Equal(["close me", "pending 2 none"], Events);
        Assert.Throws<InvalidOperationException>(() => BeginConnect());

        // The close was already reported, so disconnect raises an error event this time instead of
        // a second close. After it a new connection is accepted again.
        ZD.Net.Network.disconnect(true);
        Assert.Equal(["close me", "pending 2 none", "error me by disconnect"], Events);
        await ConnectAsync();
    }

    [Fact]
    public async Task A_dropped_connection_reports_an_error_and_a_close()
    {
        await ConnectAsync();
        Connection.Abort();
        Pump(() => Events.Count == 2);
        Assert.StartsWith("error me ", Events[0], StringComparison.Ordinal);
        Assert.Equal("close me", Events[1]);
        // Status 1006 is the WebSocket code for a connection lost without a close frame, which is
        // why the reason is empty.
        Assert.Contains("Socket Closed: StatusCode: 1006, Reason: ", Log.Texts);
    }

    [Fact]
    public async Task Disconnect_while_open_closes_once_and_forgets_pending_requests()
    {
        var held = new TaskCompletionSource<GameRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.Handle(7, r =>
        {
            held.SetResult(r);
            return Task.CompletedTask;
        });
        await ConnectAsync();
        ZD.Net.Network.send(Call("pending"), 7, null);
        var request = await held.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // The close event is raised inside this call, so it can be checked without pumping.
        ZD.Net.Network.disconnect(true);
        Assert.Equal(["close me"], Events);
        Assert.Contains("Socket Close with status: True", Log.Texts);
        await Connection.Closed.WaitAsync(TimeSpan.FromSeconds(10));

        // The close handshake and a late reply reach nobody.
        await request.ReplyAsync();
        // Had the pending request been kept, moving the clock past its timeout would now record an
        // event for it.
        Now += ZD.Net.Network.CallTimeout;
        Settle();
        Assert.Equal(["close me"], Events);
        Assert.DoesNotContain(Log.Texts, t => t.StartsWith("Socket Closed", StringComparison.Ordinal));
        Assert.Empty(Connection.Faults);
    }

    [Theory]
    [InlineData(true, "error me by disconnect")]
    [InlineData(false, null)]
    public async Task Disconnect_while_still_connecting_aborts(bool raiseEvent, string? expected)
    {
        BeginConnect();
        ZD.Net.Network.disconnect(raiseEvent);
        // Disconnecting before the connection opens raises an error event rather than a close, or
        // nothing when events are turned off. Settling afterwards checks that the abandoned
        // attempt reports nothing later.
        Assert.Equal(expected is null ? [] : [expected], Events);
        Assert.Contains("Socket Close with status: False", Log.Texts);
        Assert.False(ZD.Net.Network.isConnecting());
        Settle();
        Assert.Equal(expected is null ? [] : [expected], Events);

        // The next connection starts afresh.
        await ConnectAsync();
        // Command 3 has no handler, and any single answer will do: it shows that requests work
        // again on the new connection.
        ZD.Net.Network.send(Call("first"), 3, null);
        Pump(() => Events.Count == 1);
    }

    [Fact]
    public async Task One_bad_checker_from_the_server_makes_every_later_message_fail()
    {
        ZD.Net.Network.addMessageHandler(0, (cmd, msg) => Events.Add($"push {cmd}"));
        await ConnectAsync();

        // A stray packet claiming to be the second: the client is one message ahead of the server from now on.
        var stray = new byte[] { 0x30, 0x02, 0, 0, 0, 0, 7, 0, 0, 0 };
        await Connection.SendRawAsync(stray);
        await Connection.PushAsync(7);
        await Connection.PushAsync(8);
        await Connection.PongAsync(1);
        // Four messages were sent, the stray one, two pushes and a pong, and each must fail the
        // check. The client does not resynchronise and does not close the connection.
        Pump(() => Errors.Count == 4);

        Assert.All(Errors, e => Assert.Equal("Socket onUnserialize: Unexpected recv checker", e));
        Assert.Empty(Events);
        Assert.True(ZD.Net.Network.isConnected());
    }

    [Fact]
    public async Task A_text_message_is_dropped_and_does_not_count()
    {
        ZD.Net.Network.addMessageHandler(0, (cmd, msg) => Events.Add($"push {cmd}"));
        await ConnectAsync();
        await Connection.SendTextAsync("hello");
        // This push is accepted only if the text frame did not advance the client's receive
        // counter. Otherwise its checker would no longer match.
        await Connection.PushAsync(7);
        Pump(() => Events.Count == 1);
        Assert.Equal(["push 7"], Events);
        Assert.Contains("Socket Receive Unexpected Data Type Text", Errors);
    }
}
