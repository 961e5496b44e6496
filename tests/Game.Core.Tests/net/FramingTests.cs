/*
 * Checks the bytes of framed IOPackets and what send, ping and close do without an open
 * connection. A frame has a lead byte (A0 for a ping, 10 for a request), a one-byte checker and a
 * four-byte little-endian check field; a request adds command, callback and an optional payload.
 * The checker follows the _sender counter, so the order of frames matters, and each test begins
 * with a new probe whose first frame carries 01.
 */
using Engine;
using ZD.Net;

namespace ZD.Tests.Net;

/// <summary>Outgoing packets, byte for byte.</summary>
public sealed class FramingTests : IDisposable
{
    private readonly SocketProbe _socket = SocketProbe.Create();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _socket.Dispose();
        _log.Dispose();
    }

    private static ByteBuffer Payload(params byte[] bytes)
    {
        var buf = new ByteBuffer(0);
        buf.setBuffer(bytes, 0, bytes.Length);
        return buf;
    }

    [Fact]
    public void The_first_ping_of_a_connection()
    {
        // There is no body, so the CRC is 0 and the check field holds just the checker, 1.
        Assert.Equal("A00101000000", _socket.Frame(new IOPacket(0, 0, 0, null)));
    }

    [Fact]
    public void A_request_without_and_with_a_payload()
    {
        Assert.Equal("1001F35564B50500000001000000", _socket.Frame(new IOPacket(5, 1, 0, null)));

        using var second = SocketProbe.Create();
        // The whole window travels, wherever the payload's cursor stands.
        var payload = Payload(0x2A);
        Assert.Equal(1, payload.position);
        // An int32 of 1 stands between the callback and the byte 2A; it is present when the packet
        // has a payload object. The new probe starts the checker at 01 again.
        Assert.Equal("1001F4C6EA74" + "05000000" + "01000000" + "01000000" + "2A", second.Frame(new IOPacket(5, 1, 0, payload)));
    }

    [Fact]
    public void An_empty_payload_still_carries_the_identity_marker()
    {
        string framed = _socket.Frame(new IOPacket(5, 1, 0, new ByteBuffer(0)));
        // 36 hex digits are 18 bytes: 6 of header, then 4 each for command, callback and marker. A
        // null payload gives 14, so null and empty differ on the wire.
        Assert.Equal(36, framed.Length);
        Assert.EndsWith("0500000001000000" + "01000000", framed, StringComparison.Ordinal);
    }

    [Fact]
    public void The_check_field_is_the_crc_of_the_body_plus_the_checker()
    {
        var payload = Payload([.. Enumerable.Range(0, 200).Select(i => (byte)i)]);
        var bytes = Wire.Hex(_socket.Frame(new IOPacket(0x01020304, 77, 0, payload)));
        Assert.Equal(18 + 200, bytes.Length);
        // The check field fills bytes 2 to 5 and the body starts at 6. The 1 added is the checker
        // of a first frame.
        Assert.Equal(CRC.CRC32(bytes, 6, bytes.Length - 6) + 1, BitConverter.ToUInt32(bytes, 2));
    }

    [Fact]
    public void The_checker_wraps_after_255_packets()
    {
        for (int i = 1; i < 256; i++)
            _socket.Frame(new IOPacket(0, 0, 0, null));
        // The checker is the low byte of _sender: packet 256 gives 00 and packet 257 gives 01,
        // while the counter itself runs on.
        Assert.Equal("A00000000000", _socket.Frame(new IOPacket(0, 0, 0, null)));
        Assert.Equal("A00101000000", _socket.Frame(new IOPacket(0, 0, 0, null)));
        Assert.Equal(257u, _socket._sender);
    }

    [Theory]
    [InlineData(5u, 0u)]
    [InlineData(0u, 9u)]
    public void Half_a_request_is_refused_and_still_counted(uint command, uint callback)
    {
        var error = Assert.Throws<InvalidOperationException>(() => _socket.Frame(new IOPacket(command, callback, 0, null)));
        Assert.Equal("Unexpected packet", error.Message);
        // The refused packet used up checker 01, so this ping carries 02.
        Assert.Equal("A00202000000", _socket.Frame(new IOPacket(0, 0, 0, null)));
    }

    [Fact]
    public void Send_logs_what_it_cannot_frame_or_hand_over()
    {
        // A command without a callback fails in framing; the next packet is framed but finds the
        // socket still connecting. send logs both errors and does not throw.
        _socket.send(new IOPacket(5, 0, 0, null));
        _socket.send(new IOPacket(5, 1, 0, null));
        Assert.Equal(
            ["Socket Send Error: Unexpected packet", "Socket Send Error: WebSocket is not open: Connecting"],
            _log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Text));
    }

    [Fact]
    public void A_closed_socket_sends_nothing()
    {
        _socket.close();
        _socket.send(new IOPacket(5, 1, 0, null));
        _socket.ping();
        // A counter still at 0 shows that send and ping turned back before framing.
        Assert.Equal(0u, _socket._sender);
        Assert.DoesNotContain(_log.Texts, t => t.StartsWith("Socket Send Error", StringComparison.Ordinal));
        Assert.Equal(["Socket Close with status: False"], _log.Texts.Where(t => t.StartsWith("Socket Close", StringComparison.Ordinal)));
        // A repeated close adds no second log line.
        _socket.close();
        Assert.Single(_log.Texts, t => t.StartsWith("Socket Close", StringComparison.Ordinal));
    }
}
