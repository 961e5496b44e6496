/*
 * Puts clients that stall or send half a message against the dev game server, over plain TCP
 * sockets that have gone through the WebSocket handshake by hand. The first test shortens the
 * server's time-outs and measures how long a stalled connection lives. The second fills the
 * server's shared buffer limit with many clients and compares heap sizes before, during and after.
 * Server and clients share one process, so the heap figures include both sides.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using DevKit;

namespace Integration.Tests.Network;

/// <summary>Hostile clients of the dev game server: what they may hold open, for how long, and what it costs.</summary>
public sealed class DevServerLimitsTests : IAsyncLifetime
{
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A raw WebSocket handshake over TCP, so the test can write frame headers no client library would.</summary>
    private async Task<NetworkStream> HandshakeAsync(TcpClient tcp)
    {
        await tcp.ConnectAsync("127.0.0.1", _server.Port);
        var stream = tcp.GetStream();
        var request = $"GET / HTTP/1.1\r\nHost: 127.0.0.1:{_server.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var head = new StringBuilder();
        var one = new byte[1];
        // Reading single bytes stops exactly at the blank line, so frames that follow stay in the
        // stream. If the server hangs up early, the loop ends and the status check fails.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
            head.Append((char)one[0]);
        Assert.StartsWith("HTTP/1.1 101", head.ToString(), StringComparison.Ordinal);
        return stream;
    }

    /// <summary>Reads until the server ends the connection; false if it is still open after <paramref name="patience"/>.</summary>
    private static async Task<bool> EndsWithinAsync(NetworkStream stream, TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        var buffer = new byte[256];
        try
        {
            // What arrives is thrown away, a close frame included. A read of zero bytes and an
            // IOException both count as ended; running out of patience gives false.
            while (await stream.ReadAsync(buffer, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// "silent" has no case in the switch below: after the handshake it sends nothing.
    /// </summary>
    public static TheoryData<string> Stallers => ["huge frame header", "slow sender", "silent"];

    [Theory]
    [MemberData(nameof(Stallers))]
    public async Task Clients_that_never_finish_a_message_are_dropped_after_the_time_outs(string client)
    {
        _server.IdleTimeout = TimeSpan.FromSeconds(1.5);
        _server.MessageTimeout = TimeSpan.FromSeconds(1);
        using var tcp = new TcpClient();
        var stream = await HandshakeAsync(tcp);
        var connection = await _server.NextConnectionAsync();
        var started = DateTime.UtcNow;
        using var sending = new CancellationTokenSource();
        Task? slow = null;
        switch (client)
        {
            case "huge frame header":
                // Final binary frame, masked, 64-bit length 2^63 - 1, mask key; then a few bytes and silence.
                await stream.WriteAsync(new byte[] { 0x82, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3, 4, 9, 9 });
                break;
            case "slow sender":
                // Announces 256 bytes in a frame that is not the final one. At one byte per 200 ms
                // they would take about 51 seconds, so the connection is never quiet for long, yet
                // the message cannot finish within its one second.
                await stream.WriteAsync(new byte[] { 0x02, 0xFE, 0x01, 0x00, 1, 2, 3, 4 });
                slow = Task.Run(async () =>
                {
                    while (!sending.IsCancellationRequested)
                    {
                        await stream.WriteAsync(new byte[] { 7 }, sending.Token);
                        await Task.Delay(200, sending.Token);
                    }
                });
                break;
        }

        Assert.True(await EndsWithinAsync(stream, TimeSpan.FromSeconds(10)), "the server kept the connection open");
        await connection.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        await sending.CancelAsync();
        // The writer ends by cancellation or by a write to a closed connection. The empty
        // continuation waits for it without letting that exception fail the test.
        await (slow ?? Task.CompletedTask).ContinueWith(_ => { }, TaskScheduler.Default);
        // The lower bound lies a little under the one-second message time-out, because the server
        // may have started counting before this test took its start time.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(8));
        Assert.Equal(["no complete message within the time-out"], connection.Faults);
        Assert.Equal(0, _server.BufferedBytes);
    }

    [Fact]
    public async Task Five_hundred_half_sent_messages_stay_within_the_total_and_memory_returns_after_they_close()
    {
        const int clients = 500;
        // One frame announcing a whole message of the largest size (mask key zero), then half of its bytes.
        byte[] header = [0x82, 0xFF, 0, 0, 0, 0, 0, (byte)(GameConnection.MaxMessageBytes >> 16), 0, 0, 0, 0, 0, 0];
        // One array serves all the clients, so their payload hardly adds to the measured heap. The
        // header above puts the size into a single length byte, which is exact for a multiple of
        // 64 KiB below 16 MiB.
        var half = new byte[GameConnection.MaxMessageBytes / 2];
        long Heap() => GC.GetTotalMemory(forceFullCollection: true);

        async Task<TcpClient> HalfSendAsync()
        {
            var tcp = new TcpClient();
            try
            {
                var stream = await HandshakeAsync(tcp);
                await stream.WriteAsync(header);
                // A server that stops reading would block this write, hence the limit. The client
                // is returned even after a failure, so that the caller can dispose it.
                await stream.WriteAsync(half).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
            }
            catch (Exception ex) when (ex is IOException or SocketException or TimeoutException)
            {
                // Refused for the total: the server has closed this one.
            }
            return tcp;
        }

        (await HalfSendAsync()).Dispose();
        // The single client above has already caused the one-time allocations, so they count as
        // idle and not as a cost of the 500.
        await WaitAsync(() => _server.Connections.Count == 0 && _server.BufferedBytes == 0);
        var idle = Heap();

        var sockets = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => HalfSendAsync()));
        // Another message may not fit once less than one full message of room is left, so the
        // total need not reach the limit exactly.
        await WaitAsync(() => _server.BufferedBytes >= _server.MaxBufferedBytes - GameConnection.MaxMessageBytes);
        var held = Heap();
        Assert.InRange(_server.BufferedBytes, 1, _server.MaxBufferedBytes);
        // Allows 32 MiB above the buffer limit for sockets, tasks and other overhead of the
        // connections.
        Assert.True(held - idle < _server.MaxBufferedBytes + (32L << 20), $"holding {held - idle} bytes over idle");
        Assert.InRange(_server.Connections.Count, 1, clients - 1);

        foreach (var socket in sockets)
            socket.Dispose();
        await WaitAsync(() => _server.Connections.Count == 0 && _server.BufferedBytes == 0);
        var after = Heap();
        Assert.True(after - idle < 8L << 20, $"after closing: {after - idle} bytes over idle (holding {held - idle})");
    }

    private static async Task WaitAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting");
            await Task.Delay(20);
        }
    }
}
