/*
 * Encodes one record and decodes it again in each benchmark, returning a sum over the decoded
 * values so that the reads cannot be optimised away. Span keeps its own cursor over a fixed array
 * and uses the zigzag and string helpers; ByteBuffer makes the equivalent calls on one reused
 * buffer.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using ZD.Net;

namespace Benchmarks;

/// <summary>
/// Writing then reading one record (8 int32, 4 int64, 2 strings, 1 identity) through a pooled ByteBuffer,
/// against the same encoding by hand with BinaryPrimitives on a span, the practical limit.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkByteBuffer
{
    private readonly ByteBuffer _buffer = new(256);
    /// <summary>
    /// The record takes 101 bytes: 32 for the ints, 32 for the longs, 20 and 9 for the strings, and
    /// 8 for the identity.
    /// </summary>
    private readonly byte[] _bytes = new byte[256];
    private readonly Identity _identity = new(1, 2, 300, 123456);
    private readonly string _name = "勇者 of the north";
    private readonly string _guild = "guild-42";

    [Benchmark(Baseline = true)]
    public int Span()
    {
        var span = _bytes.AsSpan();
        int p = 0;
        for (int i = 0; i < 8; i++, p += 4)
            BinaryPrimitives.WriteInt32LittleEndian(span[p..], i * 1000);
        for (long i = 0; i < 4; i++, p += 8)
            BinaryPrimitives.WriteUInt64LittleEndian(span[p..], ZigZag(i * -100_000));
        p += WriteString(span[p..], _name);
        p += WriteString(span[p..], _guild);
        // The identity starts at offset 93: id in four bytes, server in two, then proxy and type.
        // The cursor stays put, since nothing follows.
        BinaryPrimitives.WriteInt32LittleEndian(span[p..], _identity.id);
        BinaryPrimitives.WriteUInt16LittleEndian(span[(p + 4)..], _identity.server);
        span[p + 6] = _identity.proxy;
        span[p + 7] = _identity.type;

        int sum = 0;
        // Back to the start, to read the fields in the order they were written.
        p = 0;
        for (int i = 0; i < 8; i++, p += 4)
            sum += BinaryPrimitives.ReadInt32LittleEndian(span[p..]);
        for (int i = 0; i < 4; i++, p += 8)
            sum += (int)UnZigZag(BinaryPrimitives.ReadUInt64LittleEndian(span[p..]));
        sum += ReadString(span, ref p).Length;
        sum += ReadString(span, ref p).Length;
        // The constructor takes type, proxy, server and id, the reverse of the order in the bytes.
        var identity = new Identity(span[p + 7], span[p + 6], BinaryPrimitives.ReadUInt16LittleEndian(span[(p + 4)..]),
            BinaryPrimitives.ReadInt32LittleEndian(span[p..]));
        return sum + identity.id;
    }

    [Benchmark]
    public int ByteBuffer()
    {
        var buf = _buffer;
        buf.reset(256);
        for (int i = 0; i < 8; i++)
            buf.setInt32(i * 1000);
        for (long i = 0; i < 4; i++)
            buf.setInt64(i * -100_000);
        buf.setString(_name);
        buf.setString(_guild);
        buf.setIdentity(_identity);

        int sum = 0;
        // Writing left the position behind the record, so it has to return to 0 before reading.
        buf.position = 0;
        for (int i = 0; i < 8; i++)
            sum += buf.getInt32();
        for (int i = 0; i < 4; i++)
            sum += (int)buf.getInt64();
        sum += buf.getString().Length;
        sum += buf.getString().Length;
        return sum + buf.getIdentity().id;
    }

    /// <summary>
    /// Folds the sign into the lowest bit: 1 becomes 2, -1 becomes 1, and -100,000 becomes 199,999.
    /// </summary>
    private static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>
    /// Undoes ZigZag: 199,999 shifts to 99,999, and its odd lowest bit gives a mask of -1, which
    /// flips that to -100,000.
    /// </summary>
    private static long UnZigZag(ulong u) => (long)(u >> 1) ^ -(long)(u & 1);

    // Same compact length as the wire: one byte below 255.
    private static int WriteString(Span<byte> span, string value)
    {
        // The text goes in behind the first byte, which is filled afterwards, once the encoded
        // length is known.
        int len = Encoding.UTF8.GetBytes(value, span[1..]);
        span[0] = (byte)len;
        return len + 1;
    }

    private static string ReadString(Span<byte> span, ref int p)
    {
        int len = span[p];
        var text = Encoding.UTF8.GetString(span.Slice(p + 1, len));
        // Steps over the length byte and the text: the 19-byte name at 64 moves the cursor to 84.
        p += len + 1;
        return text;
    }
}
