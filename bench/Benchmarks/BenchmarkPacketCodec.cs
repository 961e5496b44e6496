using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using ZD.Net;

namespace Benchmarks;

/// <summary>
/// The codec work of one call, in two halves: framing a request with a 200-byte payload, and unframing the reply
/// that carries those 200 bytes back. Measured through <see cref="NetSocket"/> against the same bytes written and read by hand
/// on spans with the same CRC, the practical floor.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BenchmarkPacketCodec
{
    private const int PayloadSize = 200;
    private const string Framing = "Framing";
    private const string Unframing = "Unframing";

    private readonly byte[] _payloadBytes = new byte[PayloadSize];
    private readonly byte[] _request = new byte[18 + PayloadSize];
    private readonly byte[] _reply = new byte[18 + PayloadSize];
    private readonly byte[] _copy = new byte[PayloadSize];
    private readonly Queue<IOPacket> _packets = new();
    private readonly ByteBuffer _sendBuffer = new(PayloadSize + 18);
    private ByteBuffer _payload = null!;
    private IOPacket _requestPacket = null!;
    private CodecSocket _socket = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_payloadBytes);
        _payload = new ByteBuffer(PayloadSize);
        _payload.setBuffer(_payloadBytes, 0, PayloadSize);
        _socket = new CodecSocket();
        _requestPacket = new IOPacket(5, 7, 0, _payload);
        _reply[0] = NetSocket.MsgTypeCallback;
        BinaryPrimitives.WriteUInt32LittleEndian(_reply.AsSpan(6), 7);
        BinaryPrimitives.WriteInt32LittleEndian(_reply.AsSpan(14), 1);
        _payloadBytes.CopyTo(_reply, 18);
        // The socket's first packet carries checker 1, as the hand-written frame does.
        NetSocketFrame();
        SpansFrame();
        if (!_sendBuffer.toBytes(0, -1).AsSpan().SequenceEqual(_request))
            throw new InvalidOperationException("the socket frames other bytes than the hand-written frame");
    }

    [GlobalCleanup]
    public void Cleanup() => _socket.close();

    [Benchmark(Baseline = true), BenchmarkCategory(Framing)]
    public int SpansFrame()
    {
        var request = _request.AsSpan();
        request[0] = NetSocket.MsgTypeCall;
        request[1] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(request[6..], 5);
        BinaryPrimitives.WriteUInt32LittleEndian(request[10..], 7);
        BinaryPrimitives.WriteInt32LittleEndian(request[14..], 1);
        _payloadBytes.CopyTo(request[18..]);
        BinaryPrimitives.WriteUInt32LittleEndian(request[2..], CRC.CRC32(_request, 6, _request.Length - 6) + 1);
        return request[2];
    }

    /// <summary>Framing into the socket's one send buffer, reset per packet as the socket does.</summary>
    [Benchmark, BenchmarkCategory(Framing)]
    public int NetSocketFrame()
    {
        _sendBuffer.seekFromBeg(0);
        _sendBuffer.length = 0;
        _socket.Frame(_requestPacket, _sendBuffer);
        return _sendBuffer.length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Unframing)]
    public int SpansUnframe()
    {
        var reply = _reply.AsSpan();
        uint callback = BinaryPrimitives.ReadUInt32LittleEndian(reply[6..]);
        if (BinaryPrimitives.ReadInt32LittleEndian(reply[14..]) != 1)
            throw new InvalidOperationException();
        reply[18..].CopyTo(_copy);
        return (int)callback + _copy[0];
    }

    /// <summary>Unframing a reply: the message's view, the packet and the payload's own buffer (a pooled copy, as the protocol has it) are the allocations.</summary>
    [Benchmark, BenchmarkCategory(Unframing)]
    public int NetSocketUnframe()
    {
        _reply[1] = (byte)(_socket.Received + 1);
        _socket.Unframe(new ByteBuffer(_reply, 0, _reply.Length), _packets);
        var packet = _packets.Dequeue();
        int result = (int)packet._callback + packet._data!.getUint8();
        packet._data.Dispose();
        return result;
    }

    /// <summary>A socket used for its codec only; its connection goes nowhere and is never pumped.</summary>
    private sealed class CodecSocket() : NetSocket(new NetHandler(() => { }, () => { }, _ => { }, _ => { }, _ => { }), "ws://127.0.0.1:9/")
    {
        public uint Received { get; private set; }

        public void Frame(IOPacket packet, ByteBuffer buffer) => onSerialize(packet, buffer);

        public void Unframe(ByteBuffer bytes, Queue<IOPacket> packets)
        {
            Received++;
            onUnserialize(bytes, packets);
        }
    }
}
