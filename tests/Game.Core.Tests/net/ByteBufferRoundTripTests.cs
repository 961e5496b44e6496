/*
 * Checks that ByteBuffer's readers invert its writers when many values share one buffer. Fields
 * holds a generator, a writer and a reader per kind; the main test picks rows at random, writes
 * their values, remembers row and value, rewinds and reads back in the same order. The buffer
 * carries no type tags, so a reader that takes a byte too many or too few upsets what follows it.
 * Values travel boxed, which lets a single loop serve all types.
 */
using System.Text;
using ZD.Net;

namespace ZD.Tests.Net;

/// <summary>Random values through every writer and back through its reader, in random order, across growth.</summary>
public class ByteBufferRoundTripTests
{
    private delegate object? Read(ByteBuffer buf);

    /// <summary>
    /// Write unboxes with a cast to an exact type, so Make must box that same type: a boxed int
    /// under a (short) cast throws InvalidCastException.
    /// </summary>
    private sealed record Field(string Name, Action<ByteBuffer, object> Write, Read Read, Func<Random, object> Make);

    /// <summary>
    /// The calls behind string bytes, nested bytes, raw buffer and binary write no count, so
    /// helpers put an int32 in front. The reader gets it in time because C# evaluates the argument
    /// b.getInt32() before making the outer call. Upper bounds of NextInt64 are exclusive, hence
    /// the + 1L. A third of the var32 values fall in 250 to 259, around 255, where the encoding
    /// switches from one byte to five.
    /// </summary>
    private static readonly Field[] Fields =
    [
        F("int8", (b, v) => b.setInt8((sbyte)v), b => b.getInt8(), r => (sbyte)r.Next()),
        F("uint8", (b, v) => b.setUint8((byte)v), b => b.getUint8(), r => (byte)r.Next()),
        F("bool", (b, v) => b.setBool((bool)v), b => b.getBool(), r => r.Next(2) == 1),
        F("int16", (b, v) => b.setInt16((short)v), b => b.getInt16(), r => (short)r.Next()),
        F("uint16", (b, v) => b.setUint16((ushort)v), b => b.getUint16(), r => (ushort)r.Next()),
        F("int32", (b, v) => b.setInt32((int)v), b => b.getInt32(), r => (int)r.NextInt64(int.MinValue, int.MaxValue + 1L)),
        F("uint32", (b, v) => b.setUint32((uint)v), b => b.getUint32(), r => (uint)r.NextInt64(0, uint.MaxValue + 1L)),
        F("int64", (b, v) => b.setInt64((long)v), b => b.getInt64(), r => Int64(r)),
        F("uint64", (b, v) => b.setUint64((ulong)v), b => b.getUint64(), r => (ulong)Int64(r)),
        F("datetime", (b, v) => b.setDateTime((long)v), b => b.getDateTime(), r => Int64(r)),
        F("float", (b, v) => b.setFloat((float)v), b => b.getFloat(), r => BitConverter.Int32BitsToSingle(r.Next())),
        F("double", (b, v) => b.setDouble((double)v), b => b.getDouble(), r => BitConverter.Int64BitsToDouble(Int64(r))),
        F("net uint16", (b, v) => b.setNetUint16((ushort)v), b => b.getNetUint16(), r => (ushort)r.Next()),
        F("net uint32", (b, v) => b.setNetUint32((uint)v), b => b.getNetUint32(), r => (uint)r.NextInt64(0, uint.MaxValue + 1L)),
        F("net uint64", (b, v) => b.setNetUint64((ulong)v), b => b.getNetUint64(), r => (ulong)Int64(r)),
        F("var32", (b, v) => b.setVar32((uint)v), b => b.getVar32(), r => r.Next(3) switch
        {
            0 => (uint)r.Next(0, 300),
            1 => (uint)r.Next(250, 260),
            _ => (uint)r.NextInt64(0, uint.MaxValue + 1L),
        }),
        F("string", (b, v) => b.setString((string)v), b => b.getString(), r => Text(r)),
        F("string bytes", (b, v) => WriteStringBytes(b, (string)v), b => b.getStringBytes(b.getInt32()), r => Text(r)),
        F("nested buffer", (b, v) => b.setByteBuffer(Wrap((byte[])v)), b => b.getByteBuffer().toBytes(0, -1), r => Blob(r)),
        F("nested bytes", (b, v) => WriteNestedBytes(b, (byte[])v), b => b.getByteBufferBytes(b.getInt32()).toBytes(), r => Blob(r)),
        F("raw buffer", (b, v) => WriteRaw(b, (byte[])v), b => ReadRaw(b), r => Blob(r)),
        F("binary", (b, v) => WriteBinary(b, (byte[])v), b => b.getBinary(b.getInt32()).ToArray(), r => Blob(r)),
        F("identity", (b, v) => b.setIdentity((Identity)v), b => b.getIdentity(),
            r => new Identity((byte)r.Next(), (byte)r.Next(), (ushort)r.Next(), r.Next(int.MinValue, int.MaxValue))),
        F("identity12", (b, v) => b.setIdentity12((Identity12)v), b => b.getIdentity12(),
            r => new Identity12((byte)r.Next(), (byte)r.Next(), (ushort)r.Next(), r.Next(int.MinValue, int.MaxValue), r.Next(int.MinValue, int.MaxValue))),
        F("point", (b, v) => b.setPoint((Point)v), b => b.getPoint(), r => new Point(r.Next(int.MinValue, int.MaxValue), r.Next(int.MinValue, int.MaxValue))),
        F("point3", (b, v) => b.setPoint3((Point3)v), b => b.getPoint3(), r => new Point3(r.Next(), -r.Next(), r.Next(int.MinValue, 0))),
        F("space point", (b, v) => b.setSpacePoint((SpacePoint)v), b => b.getSpacePoint(), r => new SpacePoint(-r.Next(), r.Next(), r.Next(-1, 8))),
    ];

    [Fact]
    public void Every_reader_returns_what_its_writer_wrote()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(20240611);
        for (int round = 0; round < 300; round++)
        {
            // Hints of 0 to 599 can be far below what up to 39 fields need, so the array may have
            // to grow in the middle of a sequence.
            using var buf = new ByteBuffer(random.Next(0, 600));
            var written = new List<(Field Field, object Value)>();
            int count = random.Next(1, 40);
            for (int i = 0; i < count; i++)
            {
                var field = Fields[random.Next(Fields.Length)];
                var value = field.Make(random);
                field.Write(buf, value);
                written.Add((field, value));
            }
            Assert.Equal(buf.length, buf.position);

            buf.position = 0;
            foreach (var (field, value) in written)
            {
                var read = field.Read(buf);
                Assert.True(Same(value, read), $"round {round}, {field.Name}: wrote {value}, read {read}");
            }
            // Together the readers must consume exactly the bytes that were written, with nothing
            // left over.
            Assert.Equal(0, buf.avaliable);
        }
    }

    [Fact]
    public void Every_field_kind_is_exercised()
    {
        // The random walk above covers a kind only if it is in the table.
        var names = Fields.Select(f => f.Name).ToHashSet();
        // Duplicate names would collapse in the set and make failure messages ambiguous. The total
        // is fixed below, so adding or removing a row means changing 27 as well.
        Assert.Equal(Fields.Length, names.Count);
        Assert.Equal(27, names.Count);
    }

    private static Field F(string name, Action<ByteBuffer, object> write, Read read, Func<Random, object> make) => new(name, write, read, make);

    /// <summary>
    /// Picks with equal chance a value near zero, one of the three lowest, one of the three
    /// highest, or one from the whole range. NextInt64 excludes its upper bound, so long.MaxValue
    /// can come only from the third case. Some rows reuse the bits: long.MinValue becomes 2^63 as a
    /// ulong and negative zero as a double.
    /// </summary>
    private static long Int64(Random r) => r.Next(4) switch
    {
        0 => r.NextInt64(-300, 300),
        1 => long.MinValue + r.Next(3),
        2 => long.MaxValue - r.Next(3),
        _ => r.NextInt64(long.MinValue, long.MaxValue),
    };

    // ASCII, two-, three- and four-byte UTF-8 (surrogate pairs), and long enough at times for the long compact length.
    private static string Text(Random r)
    {
        // Each piece is a complete character, so a surrogate pair is never split; a lone surrogate
        // would be replaced during UTF-8 encoding and not come back equal. The NUL piece catches a
        // reader that stops at a zero byte.
        string[] pieces = ["a", "Z", "0", " ", "é", "ß", "中", "文", "字", "😀", "🎮", "\u0000"];
        int len = r.Next(8) == 0 ? r.Next(100, 400) : r.Next(0, 12);
        var sb = new StringBuilder();
        for (int i = 0; i < len; i++)
            sb.Append(pieces[r.Next(pieces.Length)]);
        return sb.ToString();
    }

    private static byte[] Blob(Random r)
    {
        // One in eight is 255 to 2999 bytes long, which forces the five-byte count in a nested
        // buffer; the others, 0 to 19 bytes, include the empty array.
        var bytes = new byte[r.Next(8) == 0 ? r.Next(255, 3000) : r.Next(0, 20)];
        r.NextBytes(bytes);
        return bytes;
    }

    private static ByteBuffer Wrap(byte[] bytes) => new(bytes, 0, bytes.Length);

    /// <summary>
    /// The count is in UTF-8 bytes, not chars: "中" is one char but three bytes, so a char count
    /// would make the reader stop early.
    /// </summary>
    private static void WriteStringBytes(ByteBuffer b, string value)
    {
        b.setInt32(Encoding.UTF8.GetByteCount(value));
        b.setStringBytes(value);
    }

    private static void WriteNestedBytes(ByteBuffer b, byte[] value)
    {
        b.setInt32(value.Length);
        b.setByteBufferBytes(Wrap(value));
    }

    private static void WriteRaw(ByteBuffer b, byte[] value)
    {
        b.setInt32(value.Length);
        b.setBufferPtr(value, value.Length);
    }

    /// <summary>
    /// The count has to be read first, since it both sizes the target and moves the cursor to the
    /// content.
    /// </summary>
    private static byte[] ReadRaw(ByteBuffer b)
    {
        var target = new byte[b.getInt32()];
        b.getBuffer(target, 0, target.Length);
        return target;
    }

    private static void WriteBinary(ByteBuffer b, byte[] value)
    {
        b.setInt32(value.Length);
        b.setBinary(new MemoryStream(value));
    }

    /// <summary>
    /// Arrays need a content comparison because their Equals compares references. Floats and
    /// doubles are compared by bits, since Equals treats 0 and -0, or two different NaNs, as equal
    /// and would hide a changed bit. The default case also checks the reader's type: a boxed int 1
    /// does not equal a boxed long 1.
    /// </summary>
    private static bool Same(object expected, object? actual) => expected switch
    {
        byte[] bytes => actual is byte[] other && bytes.AsSpan().SequenceEqual(other),
        float f => actual is float g && BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(g),
        double d => actual is double e && BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits(e),
        _ => expected.Equals(actual),
    };
}
