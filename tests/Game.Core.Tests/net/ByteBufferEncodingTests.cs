/*
 * Pins down the byte layout of ByteBuffer's writers and readers against hand-written hex. The
 * Golden table drives the writers, separate tests decode known bytes, and the rest cover
 * overwriting, peeking, malformed UTF-8 and nested buffers. Reader and Hex come from the static
 * import of Bytes, and Hex works both ways, from text to bytes and from a buffer to text. Reads
 * and writes start at the buffer's position, so several tests set it by hand first.
 */
using ZD.Net;
using static ZD.Tests.Net.Bytes;

namespace ZD.Tests.Net;

/// <summary>
/// These layouts are what both ends of a connection or a stored buffer must agree on, so a changed
/// expectation here means changed data, not just changed code.
/// </summary>
public class ByteBufferEncodingTests
{
    /// <summary>
    /// Each row is a label, a write and its bytes. Values up to 254 take one byte as var32; larger
    /// ones take FF and four little-endian bytes, so 300 (0x012C) is FF 2C 01 00 00. Signed 64-bit
    /// values are zigzag coded, which maps 0, -1, 1, -2 to 0, 1, 2, 3, while int32 and int16 stay
    /// plain two's complement. String counts are in UTF-8 bytes: 100 characters of three bytes need
    /// the long count for 300. Sources placed mid-way show that their cursor is ignored.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Golden => new()
    {
        { "var32 0", b => b.setVar32(0), "00" },
        { "var32 254", b => b.setVar32(254), "FE" },
        { "var32 255", b => b.setVar32(255), "FF FF 00 00 00" },
        { "var32 300", b => b.setVar32(300), "FF 2C 01 00 00" },
        { "var32 max", b => b.setVar32(uint.MaxValue), "FF FF FF FF FF" },
        { "int64 0", b => b.setInt64(0), "00 00 00 00 00 00 00 00" },
        { "int64 -1", b => b.setInt64(-1), "01 00 00 00 00 00 00 00" },
        { "int64 1", b => b.setInt64(1), "02 00 00 00 00 00 00 00" },
        { "int64 -2", b => b.setInt64(-2), "03 00 00 00 00 00 00 00" },
        { "int64 min", b => b.setInt64(long.MinValue), "FF FF FF FF FF FF FF FF" },
        { "datetime -1", b => b.setDateTime(-1), "01 00 00 00 00 00 00 00" },
        { "uint64 1", b => b.setUint64(1), "01 00 00 00 00 00 00 00" },
        { "int32 -2", b => b.setInt32(-2), "FE FF FF FF" },
        { "int16 -2", b => b.setInt16(-2), "FE FF" },
        { "uint16", b => b.setUint16(0x0102), "02 01" },
        { "uint32", b => b.setUint32(0x01020304), "04 03 02 01" },
        { "int8 -1", b => b.setInt8(-1), "FF" },
        { "bool", b => { b.setBool(true); b.setBool(false); }, "01 00" },
        { "float 1", b => b.setFloat(1f), "00 00 80 3F" },
        { "double 1", b => b.setDouble(1d), "00 00 00 00 00 00 F0 3F" },
        { "net uint16", b => b.setNetUint16(0x0102), "01 02" },
        { "net uint32", b => b.setNetUint32(0x01020304), "01 02 03 04" },
        { "net uint64", b => b.setNetUint64(0x0102030405060708), "01 02 03 04 05 06 07 08" },
        { "empty string", b => b.setString(""), "00" },
        { "ascii string", b => b.setString("a"), "01 61" },
        { "string counts UTF-8 bytes", b => b.setString("中"), "03 E4 B8 AD" },
        { "254 ASCII characters keep the short count", b => b.setString(new string('a', 254)), "FE" + Repeat(" 61", 254) },
        { "255 ASCII characters take the long count", b => b.setString(new string('a', 255)), "FF FF 00 00 00" + Repeat(" 61", 255) },
        { "ASCII then a wide character", b => b.setString("ab中"), "05 61 62 E4 B8 AD" },
        { "few characters, many bytes", b => b.setString(new string('中', 100)), "FF 2C 01 00 00" + Repeat(" E4 B8 AD", 100) },
        { "a lone surrogate becomes the replacement character", b => b.setString("a\uD800"), "04 61 EF BF BD" },
        { "string bytes have no count", b => b.setStringBytes("中a"), "E4 B8 AD 61" },
        { "identity", b => b.setIdentity(new Identity(1, 2, 3, 4)), "04 00 00 00 03 00 02 01" },
        { "identity12", b => b.setIdentity12(new Identity12(1, 2, 3, 4, 5)), "04 00 00 00 03 00 02 01 05 00 00 00" },
        { "point", b => b.setPoint(new Point(1, 2)), "01 00 00 00 02 00 00 00" },
        { "point3 is x z y", b => b.setPoint3(new Point3(1, 2, 3)), "01 00 00 00 02 00 00 00 03 00 00 00" },
        { "space point is x z d", b => b.setSpacePoint(new SpacePoint(1, 2, -1)), "01 00 00 00 02 00 00 00 FF FF FF FF" },
        { "nested buffer takes the whole window", b => b.setByteBuffer(ReaderAt("0A 0B 0C", 2)), "03 0A 0B 0C" },
        { "nested bytes have no count", b => b.setByteBufferBytes(ReaderAt("0A 0B", 1)), "0A 0B" },
        { "raw buffer", b => b.setBuffer([1, 2, 3, 4], 1, 2), "02 03" },
        { "pointer bytes", b => b.setBufferPtr(new byte[] { 7, 8, 9 }, 2), "07 08" },
        { "binary from stream start", b => b.setBinary(StreamAt([5, 6, 7], 2)), "05 06 07" },
    };

    /// <summary>
    /// Runs each row on a fresh buffer of capacity 0, so the writers must also grow it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Writers_produce_the_documented_bytes(string _, Action<ByteBuffer> write, string hex)
    {
        using var buf = new ByteBuffer(0);
        write(buf);
        // The spaces in the table are only for reading, and Hex gives none, so they are removed
        // before comparing.
        Assert.Equal(hex.Replace(" ", "", StringComparison.Ordinal), Hex(buf));
        // A writer must leave the position at the end of what it wrote, or the next write would
        // land on top of it.
        Assert.Equal(buf.length, buf.position);
    }

    [Theory]
    [InlineData("a中", "FF 04 61 E4 B8 AD FF FF", 6)]
    [InlineData("ab", "FF 02 61 62 FF FF FF FF", 4)]
    public void A_string_written_over_earlier_bytes_replaces_just_its_own(string text, string hex, int end)
    {
        using var buf = new ByteBuffer(0);
        // Fills the buffer with eight FF bytes, so any byte touched outside the string shows up.
        // Writing "a中" from position 1 takes a count of 4 and four bytes, ending at 6; the FF at
        // 0, 6 and 7 must survive.
        buf.setUint64(ulong.MaxValue);
        buf.position = 1;
        buf.setString(text);
        Assert.Equal(hex.Replace(" ", "", StringComparison.Ordinal), Hex(buf));
        Assert.Equal(end, buf.position);
    }

    [Fact]
    public void Compact_length_sizes_and_long_form_for_small_values()
    {
        // The value 5 in long form, which the writer would put in one byte, followed by 2A.
        // Readers must accept it, and the size has to come from the marker in the data, not from
        // the value.
        var buf = Reader("FF 05 00 00 00 2A");
        Assert.Equal(1, buf.getVar32ByteCount(254));
        Assert.Equal(5, buf.getVar32ByteCount(255));

        // Peeking reports the five bytes the number occupies but leaves the position at 0. Only
        // getVar32 moves on, after which the next peek finds 2A, 42 in a single byte.
        Assert.Equal(5u, buf.peekVar32(out int count));
        Assert.Equal(5, count);
        Assert.Equal(0, buf.position);
        Assert.Equal(5u, buf.getVar32());
        Assert.Equal(42u, buf.peekVar32(out count));
        Assert.Equal(1, count);
    }

    [Fact]
    public void Readers_decode_the_documented_bytes()
    {
        // Undoes the zigzag: an odd number is negative, so 1 gives -1 and 3 gives -2.
        Assert.Equal(-1, Reader("01 00 00 00 00 00 00 00").getInt64());
        Assert.Equal(-2, Reader("03 00 00 00 00 00 00 00").getDateTime());
        Assert.Equal(-2, Reader("FE FF FF FF").getInt32());
        // Any non-zero byte counts as true here, though the writer produces only 01.
        Assert.True(Reader("07").getBool());
        Assert.Equal("", Reader("00").getString());
        Assert.Equal("中", Reader("03 E4 B8 AD").getString());
        Assert.Equal(0x0102030405060708ul, Reader("01 02 03 04 05 06 07 08").getNetUint64());
        Assert.Equal(new Identity(1, 2, 3, 4), Reader("04 00 00 00 03 00 02 01").getIdentity());
        // The first four bytes hold the fourth argument, and FF FF FF FF reads as -1 because that
        // field is signed.
        Assert.Equal(new Identity12(1, 2, 3, -1, 5), Reader("FF FF FF FF 03 00 02 01 05 00 00 00").getIdentity12());
        Assert.Equal(new Point3(1, 2, 3), Reader("01 00 00 00 02 00 00 00 03 00 00 00").getPoint3());
        Assert.Equal(new SpacePoint(1, 2, 3), Reader("01 00 00 00 02 00 00 00 03 00 00 00").getSpacePoint());
    }

    // ASCII of lengths around the vector widths, a non-ASCII byte at either end, and malformed UTF-8
    // (a lone continuation byte, a cut-off sequence, an overlong form), which decodes to replacement characters.
    [Theory]
    [InlineData("")]
    [InlineData("00 7F")]
    [InlineData("61")]
    [InlineData("41 42 43 44 45 46 47")]
    [InlineData("41 42 43 44 45 46 47 48 49 4A 4B 4C 4D 4E 4F 50")]
    [InlineData("41 42 43 44 45 46 47 48 49 4A 4B 4C 4D 4E 4F 50 51 52 53 54 55 56 57 58 59 5A 61 62 63 64 65 66 67")]
    [InlineData("E4 B8 AD 61 62 63 64 65 66 67 68 69 6A 6B 6C 6D 6E 6F 70")]
    [InlineData("61 62 63 64 65 66 67 68 69 6A 6B 6C 6D 6E 6F 70 E4 B8 AD")]
    [InlineData("61 80 62")]
    [InlineData("61 62 E4 B8")]
    [InlineData("C0 AF 61")]
    public void Strings_decode_as_utf8_does(string hex)
    {
        var text = Hex(hex);
        // The framework's decoder sets the expectation; it puts replacement characters in place of
        // malformed bytes instead of throwing.
        var expected = System.Text.Encoding.UTF8.GetString(text);

        using var counted = new ByteBuffer(0);
        // The count is the number of raw bytes, not of decoded characters. The bytes are then
        // added directly, because setString could not produce malformed UTF-8.
        counted.setVar32((uint)text.Length);
        counted.setBuffer(text, 0, text.Length);
        // Writing left the position at the end, so it must go back before the string can be read.
        counted.position = 0;
        Assert.Equal(expected, counted.getString());

        // The second way in has no count in the data: the caller gives the byte length, and the
        // result must be the same.
        Assert.Equal(expected, new ByteBuffer(text, 0, text.Length).getStringBytes(text.Length));
    }

    [Fact]
    public void Nested_buffer_reader_returns_a_copy_with_its_cursor_at_the_start()
    {
        // A count of 2, the content 0A 0B, and 0C left over. The outer position therefore stops at
        // 3.
        var bytes = Hex("02 0A 0B 0C");
        var outer = new ByteBuffer(bytes, 0, bytes.Length);
        var inner = outer.getByteBuffer();
        // Changes the source's 0A after the read; if the inner buffer shared that memory, its hex
        // would begin with EE.
        bytes[1] = 0xEE;

        Assert.Equal(3, outer.position);
        Assert.True(inner.isRef());
        Assert.Equal(0, inner.position);
        Assert.Equal("0A0B", Hex(inner));
    }

    [Fact]
    public void Appending_a_buffer_to_itself_copies_its_old_content()
    {
        using var buf = new ByteBuffer(0);
        buf.setUint8(1);
        buf.setUint8(2);
        // Puts the count on top of the first content byte. Copying only after that write would
        // give 02 02 02, so the old 01 02 must be preserved first.
        buf.position = 0;
        buf.setByteBuffer(buf);
        Assert.Equal("020102", Hex(buf));
    }

    private static string Repeat(string hex, int count) => string.Concat(Enumerable.Repeat(hex, count));

    /// <summary>
    /// Leaves the cursor away from the start, so a writer that copied only the unread rest would
    /// give shorter output than the table expects.
    /// </summary>
    private static ByteBuffer ReaderAt(string hex, int position)
    {
        var buf = Reader(hex);
        buf.position = position;
        return buf;
    }

    /// <summary>
    /// A new MemoryStream starts at 0; the position is moved so that the row can show setBinary
    /// going back to the beginning.
    /// </summary>
    private static MemoryStream StreamAt(byte[] bytes, int position) => new(bytes) { Position = position };
}
