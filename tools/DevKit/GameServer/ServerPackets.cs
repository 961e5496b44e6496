using System.Buffers.Binary;
using System.Numerics;

namespace DevKit;

/// <summary>
/// The server's side of the packet format: it frames replies, pushes and pongs and reads requests and pings.
/// Written apart from the client's codec (its own CRC loop and compressor) so that each checks the other,
/// and on plain arrays: the server runs on many threads, and ByteBuffer's array pool belongs to one.
/// </summary>
internal static class ServerPackets
{
    public const byte Call = 0x10;
    public const byte Reply = 0x20;
    public const byte Push = 0x30;
    public const byte Ping = 0xA0;
    public const byte Pong = 0xB0;
    public const byte CompressFlag = 1;
    public const int HeaderSize = 6;

    public static byte[] FrameReply(byte checker, uint callbackId, uint error, byte[]? payload, bool compress)
    {
        var body = new byte[payload is null ? 8 : 12 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(body, callbackId);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), error);
        if (payload is not null)
        {
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), 1);
            payload.CopyTo(body, 12);
        }
        return Frame(Reply, checker, body, compress);
    }

    public static byte[] FramePush(byte checker, uint command, byte[]? payload, bool compress)
    {
        var body = new byte[4 + (payload?.Length ?? 0)];
        BinaryPrimitives.WriteUInt32LittleEndian(body, command);
        payload?.CopyTo(body, 4);
        return Frame(Push, checker, body, compress);
    }

    public static byte[] FramePong(byte checker, long serverTime)
    {
        var body = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(body, (ulong)((serverTime << 1) ^ (serverTime >> 63)));
        return Frame(Pong, checker, body, compress: false);
    }

    /// <summary>Header, then the body as is or compressed; the check field covers the bytes as sent.</summary>
    private static byte[] Frame(byte kind, byte checker, byte[] body, bool compress)
    {
        var content = compress ? ZeroByteCompression.Compress(body) : body;
        var packet = new byte[HeaderSize + content.Length];
        packet[0] = (byte)(kind | (compress ? CompressFlag : 0));
        packet[1] = checker;
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(2), Crc(content) + checker);
        content.CopyTo(packet, HeaderSize);
        return packet;
    }

    /// <summary>Reads one client packet, or says what is wrong with it.</summary>
    public static ClientPacket Read(byte[] packet, byte expectedChecker)
    {
        if (packet.Length < HeaderSize)
            return ClientPacket.Bad($"packet of {packet.Length} bytes is shorter than its header");
        byte kind = packet[0];
        byte checker = packet[1];
        if (checker != expectedChecker)
            return ClientPacket.Bad($"checker {checker}, expected {expectedChecker}");
        var body = packet.AsSpan(HeaderSize);
        uint check = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(2));
        if (check != unchecked(Crc(body) + checker))
            return ClientPacket.Bad($"check field {check:X8} does not match the body");
        if ((kind & 0x0F) != 0)
            return ClientPacket.Bad($"flags {kind & 0x0F} set by the client");
        switch (kind)
        {
            case Ping:
                return body.Length == 0 ? ClientPacket.PingPacket : ClientPacket.Bad("ping with a body");
            case Call:
                if (body.Length < 8)
                    return ClientPacket.Bad("request shorter than its command and callback id");
                uint command = BinaryPrimitives.ReadUInt32LittleEndian(body);
                uint callbackId = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                if (command == 0 || callbackId == 0)
                    return ClientPacket.Bad("request without command or callback id");
                if (body.Length == 8)
                    return ClientPacket.Request(command, callbackId, null);
                if (body.Length < 12 || BinaryPrimitives.ReadInt32LittleEndian(body[8..]) != 1)
                    return ClientPacket.Bad("request payload without the identity marker");
                return ClientPacket.Request(command, callbackId, body[12..].ToArray());
            default:
                return ClientPacket.Bad($"unexpected packet kind {kind:X2}");
        }
    }

    /// <summary>CRC-32C from 0, not inverted, one byte at a time through the processor's step.</summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0;
        foreach (var b in bytes)
            crc = BitOperations.Crc32C(crc, b);
        return crc;
    }
}
