/*
 * Pins down the dev server's wire format byte by byte, with packets written as hex and sent
 * through a plain WebSocket. Packet builds a valid header around a body, for sending as well as
 * for the expected answer, while SendAsync and ReceiveAsync convert between hex and bytes. Client
 * and server number their packets separately from 1, so the checker values in a test depend on the
 * order of the calls before them.
 */
using System.Net.WebSockets;
using DevKit;
using ZD.Net;

namespace Integration.Tests.Network;

/// <summary>The dev game server seen from a raw WebSocket: what it answers and what it refuses.</summary>
public sealed class DevServerTests : IAsyncLifetime
{
    private GameServer _server = null!;
    private readonly ClientWebSocket _socket = new();

    public async Task InitializeAsync()
    {
        _server = await GameServer.StartAsync();
        _server.Clock = () => -2;
        await _socket.ConnectAsync(new Uri(_server.Url), CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        _socket.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>Header (with the check field the client's codec would write) and body.</summary>
    private static string Packet(byte head, byte checker, string body)
    {
        var bytes = Convert.FromHexString(body.Replace(" ", "", StringComparison.Ordinal));
        // The checker is added to the CRC of the body as sent, so a compressed body is summed in
        // its compressed form. An empty body has CRC 0, which makes the first ping A0 01 01000000.
        uint check = CRC.CRC32(bytes, 0, bytes.Length) + checker;
        return Convert.ToHexString([head, checker, .. BitConverter.GetBytes(check), .. bytes]);
    }

    private Task SendAsync(string hex) =>
        _socket.SendAsync(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)), WebSocketMessageType.Binary, true, CancellationToken.None);

    private async Task<string> ReceiveAsync()
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Takes one receive as one whole message, which holds for the short packets used here. A
        // close comes back as text, such as "close 1002" and the reason, so tests can compare it
        // like a packet.
        var result = await _socket.ReceiveAsync(buffer, timeout.Token);
        return result.MessageType == WebSocketMessageType.Close
            ? $"close {(int)_socket.CloseStatus!} {_socket.CloseStatusDescription}"
            : Convert.ToHexString(buffer, 0, result.Count);
    }

    [Fact]
    public async Task Pings_get_pongs_and_requests_replies_each_numbered_by_the_server()
    {
        _server.Handle(5, r => (0, [0x00, 0x00, r.Payload![0]]));
        await SendAsync("A0 01 01000000");
        Assert.Equal(Packet(0xB0, 1, "0300000000000000"), await ReceiveAsync());
        await SendAsync(Packet(0x10, 2, "05000000 01000000 01000000 2A"));
        Assert.Equal(Packet(0x20, 2, "01000000 00000000 01000000 00002A"), await ReceiveAsync());
        // Command 6 has no handler: the reply repeats callback id 2, carries error 1 and ends
        // there, without marker or payload.
        await SendAsync(Packet(0x10, 3, "06000000 02000000"));
        Assert.Equal(Packet(0x20, 3, "02000000 01000000"), await ReceiveAsync());
    }

    [Fact]
    public async Task Compressed_packets_use_the_zero_byte_form()
    {
        var connection = await _server.NextConnectionAsync();
        _server.Handle(5, r => r.ReplyAsync(0, [0, 0, 0, 0x2A], compress: true));
        await SendAsync(Packet(0x10, 1, "05000000 01000000"));
        // 01 00 00 00 00 00 00 00 | 01 00 00 00 00 00 00 2A
        Assert.Equal(Packet(0x21, 1, "7F 01 7E 01 2A"), await ReceiveAsync());
        await connection.PushAsync(7, [0x2A, 0, 0, 0], compress: true);
        // The mask is read from its highest bit, and a set bit stands for a zero byte. 77 is 0111
        // 0111, so bytes 0 and 4 are not zero and follow the mask as 07 and 2A.
        Assert.Equal(Packet(0x31, 2, "77 07 2A"), await ReceiveAsync());
    }

    [Fact]
    public void The_compressor_leaves_the_unused_bits_of_the_last_mask_at_zero()
    {
        Assert.Equal("77072A", Convert.ToHexString(ZeroByteCompression.Compress([7, 0, 0, 0, 0x2A, 0, 0, 0])));
        // Two bytes use two bits of the mask: 0 for the 5 and 1 for the zero, giving 40. Nine
        // zeros need a second mask with one used bit, 80.
        Assert.Equal("4005", Convert.ToHexString(ZeroByteCompression.Compress([5, 0])));
        Assert.Equal("FF80", Convert.ToHexString(ZeroByteCompression.Compress(new byte[9])));
        Assert.Equal("", Convert.ToHexString(ZeroByteCompression.Compress([])));
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "A0 02 02000000", "checker 2, expected 1" },
        { "A0 01 02000000", "check field 00000002 does not match the body" },
        { "A1 01 01000000", "flags 1 set by the client" },
        { Packet(0x30, 1, "07000000"), "unexpected packet kind 30" },
        { "A0 01", "packet of 2 bytes is shorter than its header" },
        { Packet(0x10, 1, "05000000 01000000 02000000"), "request payload without the identity marker" },
        { Packet(0x10, 1, "05000000 00000000"), "request without command or callback id" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_faulty_packet_closes_the_connection_with_the_reason(string hex, string fault)
    {
        var connection = await _server.NextConnectionAsync();
        await SendAsync(hex);
        Assert.Equal($"close 1002 {fault}", await ReceiveAsync());
        // Answers the server's close frame to complete the closing handshake. Faults and the
        // connection list are read once Closed has finished.
        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        await connection.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal([fault], connection.Faults);
        Assert.Empty(_server.Connections);
    }
}
