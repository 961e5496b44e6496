/*
 * Feeds hex packets to a SocketProbe and checks what comes out. Decode calls the decoder itself
 * and lets its exceptions through, while Receive and onMessage take the full path, which logs
 * failures and carries on. A packet has a type byte, a checker byte and four more header bytes,
 * then a body that is zero-byte compressed when the lowest type bit is set. The checker must match
 * the count of binary messages received, so the packets in a test are numbered from 01 on its own
 * new socket.
 */
using Engine;
using ZD.Net;

namespace ZD.Tests.Net;

/// <summary>Incoming packets: replies, pushes, pongs, the compressed form and what is refused.</summary>
public sealed class UnframingTests : IDisposable
{
    private readonly SocketProbe _socket = SocketProbe.Create();
    private readonly Queue<IOPacket> _queue = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _socket.Dispose();
        _log.Dispose();
    }

    private IOPacket Single(string hex)
    {
        _socket.Decode(hex, _queue);
        // Exactly one packet must come out; clearing the queue afterwards lets a test decode
        // another.
        var packet = Assert.Single(_queue);
        _queue.Clear();
        return packet;
    }

    private string Refused(string hex) => Assert.Throws<InvalidOperationException>(() => _socket.Decode(hex, _queue)).Message;

    private static string PayloadHex(IOPacket packet)
    {
        Assert.NotNull(packet._data);
        // A handler reads from the current position, so the payload has to be handed over at 0.
        Assert.Equal(0, packet._data.position);
        return Wire.Hex(packet._data);
    }

    [Fact]
    public void A_reply_without_payload()
    {
        // After the six header bytes come callback 1 and error 0 in little-endian order. The data
        // ends there, so there is no marker and the payload is null.
        var packet = Single("20 01 DE AD BE EF 01000000 00000000");
        Assert.Equal((0u, 1u, 0u), (packet._command, packet._callback, packet._error));
        Assert.Null(packet._data);
    }

    [Fact]
    public void A_reply_payload_is_a_copy_starting_at_its_first_byte()
    {
        var bytes = Wire.Hex("20 01 00000000 05000000 03000000 01000000 AABBCC");
        _socket.onMessage(SocketFrameType.Binary, bytes);
        var packet = Assert.Single(_socket.Packets);
        Assert.Equal((5u, 3u), (packet._callback, packet._error));
        // Changes the CC in the input after delivery; the packet still shows CC, so it does not
        // share this array.
        bytes[^1] = 0;
        Assert.Equal("AABBCC", PayloadHex(packet));
        Assert.Equal(0xAA, packet._data!.getUint8());
    }

    [Fact]
    public void A_marker_with_nothing_behind_it_is_an_empty_payload()
    {
        // The marker is what tells an empty payload from none: with it the data is an empty
        // buffer, without it null.
        var packet = Single("20 01 00000000 05000000 00000000 01000000");
        Assert.Equal("", PayloadHex(packet));
    }

    [Fact]
    public void A_compressed_push_expands_to_its_command_and_payload()
    {
        // 77 is 0111 0111, read from the top bit down: a clear bit copies the next input byte and
        // a set bit writes a zero. The result is 07 000000, the command, and 2A 000000, the
        // payload.
        var packet = Single("31 01 00000000 77 07 2A");
        Assert.Equal((7u, 0u, 0u), (packet._command, packet._callback, packet._error));
        Assert.Equal("2A000000", PayloadHex(packet));
        Assert.Equal(42, packet._data!.getInt32());
    }

    [Fact]
    public void A_compressed_reply_keeps_its_payload_in_the_expanded_buffer()
    {
        // 09 00 00 00 | 00 00 00 00 | 01 00 00 00 | 00 05 : callback 9, error 0, marker, payload 00 05.
        var packet = Single("21 01 00000000 7F 09 78 01 05");
        Assert.Equal((9u, 0u), (packet._callback, packet._error));
        // Twelve bytes of callback, error and marker lie before the payload, yet the packet's
        // buffer starts at the payload.
        Assert.Equal("0005", PayloadHex(packet));
    }

    [Fact]
    public void A_push_without_payload_and_ignored_flag_bits()
    {
        // 3E is 0011 1110: the upper half, 3, means a push and the clear lowest bit means not
        // compressed. The three bits between them change nothing.
        var packet = Single("3E 01 00000000 2A000000");
        Assert.Equal(42u, packet._command);
        Assert.Null(packet._data);
    }

    [Fact]
    public void A_pong_goes_straight_to_the_handler()
    {
        // The eight-byte time is zigzag coded: an even value is halved and an odd one is negative,
        // so 2 gives 1 and 3 gives -2. Pongs skip the queue.
        _socket.Decode("B0 01 00000000 0200000000000000", _queue);
        Assert.Empty(_queue);
        Assert.Equal([1L], _socket.Pongs);
        _socket.Decode("B0 02 00000000 0300000000000000", _queue);
        Assert.Equal([1L, -2L], _socket.Pongs);
    }

    /// <summary>
    /// Each row runs on a new socket, which expects checker 01. The first row sends 02, the second
    /// has 2 where the marker 1 belongs, the next two have unknown types, and the others end before
    /// a field is complete.
    /// </summary>
    [Theory]
    [InlineData("30 02 00000000 07000000", "Unexpected recv checker")]
    [InlineData("20 01 00000000 01000000 03000000 02000000", "Unexpected SerializeMessage::IDENTITY")]
    [InlineData("40 01 00000000 07000000", "Unexpected packet type")]
    [InlineData("10 01 00000000 07000000 01000000", "Unexpected packet type")]
    [InlineData("20 01 00000000 01000000 03000000 0100", "Out of range")]
    [InlineData("20 01 00000000 010000", "Out of range")]
    [InlineData("30 01 0000", "Out of range")]
    [InlineData("B0 01 00000000 02000000", "Out of range")]
    [InlineData("21 01 00000000", "Out of range")]
    [InlineData("", "Out of range")]
    public void Malformed_packets_are_refused(string hex, string error)
    {
        Assert.Equal(error, Refused(hex));
        Assert.Empty(_queue);
        // The message is counted before it is checked, so even an empty one moves the counter.
        Assert.Equal(1u, _socket._recver);
    }

    /// <summary>
    /// Expansion ends with the input: 80 writes one zero, then finds no byte for its next clear bit
    /// and stops, while FF needs no input and gives eight zeros. Each flag byte covers eight output
    /// bytes, so the longer row needs a second one, C0, for two zeros and 09.
    /// </summary>
    [Theory]
    [InlineData("77 07 2A", "070000002A000000")]
    [InlineData("", "")]
    [InlineData("FF", "0000000000000000")]
    [InlineData("80", "00")]
    [InlineData("00 01 02", "0102")]
    [InlineData("00 01 02 03 04 05 06 07 08 C0 09", "0102030405060708000009")]
    [InlineData("55 01 02 03 04", "0100020003000400")]
    public void Zero_byte_compression(string compressed, string expanded)
    {
        using var buf = NetSocket.Decompress(Wire.Hex(compressed));
        Assert.Equal(expanded, Wire.Hex(buf));
        Assert.Equal(0, buf.position);
    }

    [Fact]
    public void One_lost_message_makes_every_later_one_fail()
    {
        // The server's first message never arrived, so each later checker is one ahead of ours.
        foreach (var checker in new[] { "02", "03", "04", "05" })
            _socket.Receive("30 " + checker + " 00000000 07000000");
        // The counter goes up on failures too, so it expects 01 to 04 while 02 to 05 arrive, and
        // the gap never closes.
        Assert.Empty(_socket.Packets);
        Assert.Equal(4, _log.Texts.Count(t => t == "Socket onUnserialize: Unexpected recv checker"));
    }

    [Fact]
    public void Text_frames_are_dropped_without_counting()
    {
        _socket.onMessage(SocketFrameType.Text, "hello"u8.ToArray());
        Assert.Contains("Socket Receive Unexpected Data Type Text", _log.Texts);
        Assert.Equal(0u, _socket._recver);
        // Checker 01 is still the right one, because the text frame was turned away before the
        // counter moved.
        _socket.Receive("30 01 00000000 07000000");
        Assert.Equal(7u, Assert.Single(_socket.Packets)._command);
    }

    [Fact]
    public void A_failing_packet_handler_is_logged_and_the_next_message_still_arrives()
    {
        _socket.OnPacket = p => throw new InvalidOperationException("handler broke on " + p._command);
        _socket.Receive("30 01 00000000 07000000");
        _socket.OnPacket = null;
        _socket.Receive("30 02 00000000 08000000");
        // The packet was already decoded when its handler failed, so the log names the handler and
        // not the decoder.
        Assert.Contains("Socket _handler.onPacket: handler broke on 7", _log.Texts);
        Assert.Equal([7u, 8u], _socket.Packets.Select(p => p._command));
    }

    [Fact]
    public void A_failing_pong_handler_drops_only_its_message()
    {
        _socket.OnPong = t => throw new InvalidOperationException("pong broke");
        _socket.Receive("B0 01 00000000 0200000000000000");
        _socket.OnPong = null;
        _socket.Receive("B0 02 00000000 0400000000000000");
        // Pongs are delivered from inside the decoder, so a failing pong handler is logged as a
        // decoding failure. The counter had moved on by then, and checker 02 is accepted next.
        Assert.Contains("Socket onUnserialize: pong broke", _log.Texts);
        Assert.Equal([1L, 2L], _socket.Pongs);
    }

    [Fact]
    public void After_close_incoming_messages_are_ignored()
    {
        _socket.close();
        _socket.Receive("30 01 00000000 07000000");
        // Before close, a text frame would be logged as unexpected; afterwards it leaves no trace.
        _socket.onMessage(SocketFrameType.Text, [1]);
        Assert.Empty(_socket.Packets);
        Assert.Equal(0u, _socket._recver);
        Assert.DoesNotContain(_log.Texts, t => t.StartsWith("Socket Receive", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_and_truncated_input_is_dropped_with_its_text_and_counted()
    {
        string[] known = ["Unexpected recv checker", "Unexpected SerializeMessage::IDENTITY", "Unexpected packet type", "Out of range"];
        string[] valid =
        [
            "20 00 00000000 05000000 03000000 01000000 AABBCC",
            "31 00 00000000 77 07 2A",
            "30 00 00000000 07000000 01000000 FF",
            "B0 00 00000000 0200000000000000",
        ];
        // The fixed seed gives the same sequence of lengths and bytes on each run, so a failure
        // can be repeated.
        var random = new Random(7);
        byte[] kinds = [0x20, 0x21, 0x30, 0x31, 0xB0, 0xB1, 0x10, 0xA0, 0x2E];
        int sent = 0;

        // Every prefix of every valid packet, then random bodies behind a right or a wrong checker.
        foreach (var hex in valid)
        {
            var bytes = Wire.Hex(hex);
            for (int cut = 0; cut <= bytes.Length; cut++)
            {
                var part = bytes[..cut];
                // A prefix of fewer than two bytes has no checker to set. The others get the right
                // one, the low byte of sent + 1, so the cut itself decides the outcome.
                if (cut > 1)
                    part[1] = (byte)(sent + 1);
                _socket.onMessage(SocketFrameType.Binary, part);
                sent++;
            }
        }
        for (int i = 0; i < 3000; i++)
        {
            var bytes = new byte[random.Next(0, 48)];
            random.NextBytes(bytes);
            // Three times out of four the type comes from the list, and below seven out of eight
            // checkers are right; purely random bytes would rarely get past the first checks.
            if (bytes.Length > 0 && random.Next(4) > 0)
                bytes[0] = kinds[random.Next(kinds.Length)];
            if (bytes.Length > 1 && random.Next(8) > 0)
                bytes[1] = (byte)(sent + 1);
            _socket.onMessage(SocketFrameType.Binary, bytes);
            sent++;
        }

        Assert.Equal((uint)sent, _socket._recver);
        var failures = _log.Texts.Where(t => t.StartsWith("Socket onUnserialize: ", StringComparison.Ordinal))
            .Select(t => t["Socket onUnserialize: ".Length..]).ToList();
        Assert.All(failures, f => Assert.Contains(f, known));
        // Each message ends in exactly one of three places: a logged failure, a packet or a pong.
        // A message lost silently or reported twice would break the sum.
        Assert.Equal(sent, failures.Count + _socket.Packets.Count + _socket.Pongs.Count);
        // Shows that the input reached all four kinds of refusal, so the checks above did not pass
        // on too narrow a sample.
        Assert.All(known, k => Assert.Contains(k, failures));

        // The socket still decodes the next well-formed message.
        _socket.Packets.Clear();
        // The cast wraps the checker at 256: the prefixes give 63 messages and the loop 3000, so
        // 3064 is sent as 248.
        _socket.onMessage(SocketFrameType.Binary, [0x30, (byte)(sent + 1), 0, 0, 0, 0, 9, 0, 0, 0]);
        Assert.Equal(9u, Assert.Single(_socket.Packets)._command);
    }
}
