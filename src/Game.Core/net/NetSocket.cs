using System.Buffers.Binary;

namespace ZD.Net;

/// <summary>
/// The packet codec of the game protocol. Every packet starts with a 6-byte header: kind and flags, the
/// checker (the low byte of the sender's packet count, this packet included) and a check field, the CRC of
/// the bytes after the header plus the checker. Incoming bodies may be zero-byte compressed.
/// </summary>
public class NetSocket : IOSocket
{
    public const byte MsgTypeCall = 0x10;
    public const byte MsgTypeCallback = 0x20;
    public const byte MsgTypeMessage = 0x30;
    public const byte MsgTypePing = 0xA0;
    public const byte MsgTypePong = 0xB0;
    public const byte FlagNone = 0;
    public const byte FlagCompress = 1;
    public const byte FlagMsgTypeMask = 0xF0;

    private const int HeaderSize = 6;

    private NetHandler? _handler;
    internal uint _sender;
    internal uint _recver;

    public NetSocket(NetHandler handler, string address)
        : base(handler, address)
    {
        _handler = handler;
        _sender = 0;
        _recver = 0;
    }

    public override void close()
    {
        base.close();
        _handler = null;
    }

    /// <summary>A packet without command, callback id or payload, framed as a ping.</summary>
    public void ping() => send(new IOPacket(0, 0, 0, null));

    protected override void onSerialize(IOPacket packet, ByteBuffer buffer)
    {
        _sender += 1;
        byte checker = (byte)_sender;
        if (packet._command != 0 && packet._callback != 0)
        {
            buffer.setUint8(MsgTypeCall);
            buffer.setUint8(checker);
            buffer.setUint32(0);
            buffer.setUint32(packet._command);
            buffer.setUint32(packet._callback);
            if (packet._data is not null)
            {
                buffer.setInt32(1);
                buffer.setByteBufferBytes(packet._data);
            }
            uint check = CRC.CRC32(buffer.buffer, HeaderSize, buffer.length - HeaderSize) + checker;
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.buffer.AsSpan(2, 4), check);
        }
        else if (packet._command == 0 && packet._callback == 0)
        {
            buffer.setUint8(MsgTypePing);
            buffer.setUint8(checker);
            buffer.setUint32(checker);
        }
        else
        {
            throw new InvalidOperationException("Unexpected packet");
        }
    }

    protected override void onUnserialize(ByteBuffer bytes, Queue<IOPacket> packets)
    {
        _recver += 1;
        byte head = bytes.getUint8();
        byte checker = bytes.getUint8();
        bytes.getUint32();
        if (checker != (byte)_recver)
            throw new InvalidOperationException("Unexpected recv checker");

        var body = bytes;
        bool compressed = (head & FlagCompress) != 0;
        if (compressed)
        {
            body = Decompress(bytes.buffer.AsSpan(bytes.offset + bytes.position, bytes.avaliable));
        }

        switch (head & FlagMsgTypeMask)
        {
            case MsgTypeCallback:
            {
                uint callback = body.getUint32();
                uint error = body.getUint32();
                ByteBuffer? data = null;
                if (body.avaliable > 0)
                {
                    if (body.getInt32() != 1)
                        throw new InvalidOperationException("Unexpected SerializeMessage::IDENTITY");
                    data = Payload(body, compressed);
                }
                packets.Enqueue(new IOPacket(0, callback, error, data));
                break;
            }
            case MsgTypeMessage:
            {
                uint command = body.getUint32();
                var data = body.avaliable > 0 ? Payload(body, compressed) : null;
                packets.Enqueue(new IOPacket(command, 0, 0, data));
                break;
            }
            case MsgTypePong:
                _handler?.onPong(body.getInt64());
                break;
            default:
                throw new InvalidOperationException("Unexpected packet type");
        }
    }

    /// <summary>
    /// Expands a zero-byte compressed body: each mask byte, read from bit 7 down, stands for up to eight
    /// output bytes, a 1 bit a zero byte and a 0 bit the next literal. Input runs out at a 0 bit without a
    /// literal or after a whole group. The output is at most eight times the input, and it is measured
    /// first so that it is written once, straight into the buffer that carries the payload on.
    /// </summary>
    internal static ByteBuffer Decompress(ReadOnlySpan<byte> input)
    {
        var output = new ByteBuffer(input.Length * 2);
        int size = DecompressedSize(input);
        output.ensureWrite(size);
        var dst = output.buffer;
        int i = 0, o = 0;
        while (i < input.Length)
        {
            int mask = input[i++];
            for (int bit = 0x80; bit != 0; bit >>= 1)
            {
                if ((mask & bit) != 0)
                {
                    dst[o++] = 0;
                }
                else if (i < input.Length)
                {
                    dst[o++] = input[i++];
                }
                else
                {
                    break;
                }
            }
        }
        return output;
    }

    private static int DecompressedSize(ReadOnlySpan<byte> input)
    {
        int i = 0, size = 0;
        while (i < input.Length)
        {
            int mask = input[i++];
            for (int bit = 0x80; bit != 0; bit >>= 1)
            {
                if ((mask & bit) == 0)
                {
                    if (i == input.Length)
                        break;
                    i++;
                }
                size++;
            }
        }
        return size;
    }

    /// <summary>The rest of <paramref name="body"/> as a buffer that starts at the payload's first byte.</summary>
    private static ByteBuffer Payload(ByteBuffer body, bool compressed)
    {
        if (compressed)
        {
            // The decompressed buffer is ours already: narrow it instead of copying.
            body.offset += body.position;
            return body;
        }
        int count = body.avaliable;
        var payload = new ByteBuffer(count);
        if (count > 0)
        {
            payload.setBuffer(body.buffer, body.offset + body.position, count);
            payload.position = 0;
        }
        return payload;
    }
}
