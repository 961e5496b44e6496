/*
 * Checks that ByteBuffer never reads or moves outside its window, and that a refused operation
 * leaves the cursor where it was. A window is an offset and a length within an array, and position
 * counts from the start of that window. The two theories with member data run tables of named
 * operations against a buffer prepared so that each must fail. The other tests cover counted
 * strings and buffers, shrinking the window, extracting ranges, sharing versus copying, null
 * arguments and the clamping constructor.
 */
using ZD.Net;
using static ZD.Tests.Net.Bytes;

namespace ZD.Tests.Net;

/// <summary>
/// Hex, Reader and OutOfRange come from the static import of Bytes. No registration is needed, as
/// the buffer is used here without Archive.
/// </summary>
public class ByteBufferBoundsTests
{
    // Each reader with the bytes it needs less one: it must fail and leave the cursor alone.
    public static TheoryData<string, int, Action<ByteBuffer>> Readers => new()
    {
        { "int8", 1, b => b.getInt8() },
        { "uint8", 1, b => b.getUint8() },
        { "bool", 1, b => b.getBool() },
        { "int16", 2, b => b.getInt16() },
        { "uint16", 2, b => b.getUint16() },
        { "int32", 4, b => b.getInt32() },
        { "uint32", 4, b => b.getUint32() },
        { "int64", 8, b => b.getInt64() },
        { "uint64", 8, b => b.getUint64() },
        { "datetime", 8, b => b.getDateTime() },
        { "float", 4, b => b.getFloat() },
        { "double", 8, b => b.getDouble() },
        { "net uint16", 2, b => b.getNetUint16() },
        { "net uint32", 4, b => b.getNetUint32() },
        { "net uint64", 8, b => b.getNetUint64() },
        { "var32", 1, b => b.getVar32() },
        { "identity", 8, b => b.getIdentity() },
        { "identity12", 12, b => b.getIdentity12() },
        { "point", 8, b => b.getPoint() },
        { "point3", 12, b => b.getPoint3() },
        { "space point", 12, b => b.getSpacePoint() },
        { "string bytes", 3, b => b.getStringBytes(3) },
        { "nested bytes", 3, b => b.getByteBufferBytes(3) },
        { "raw buffer", 3, b => b.getBuffer(new byte[3], 0, 3) },
        { "pointer", 3, b => b.getBufferPtr(3) },
        { "binary", 3, b => b.getBinary(3) },
    };

    /// <summary>
    /// The width column is the full size a reader needs, and the setup takes one byte away. For
    /// int32 the array has 5 bytes, the window covers the last 4, and with the cursor at 1 only 3
    /// are left. For width 1 nothing is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readers))]
    public void A_reader_short_of_bytes_fails_and_keeps_the_cursor(string name, int width, Action<ByteBuffer> read)
    {
        // One byte of slack in front shows the cursor is relative to the window and stays put.
        var buf = new ByteBuffer(new byte[width + 1], 1, width);
        buf.position = 1;
        Assert.Equal("Out of range", OutOfRange(() => read(buf)));
        // Assert.True is used because it accepts a message, so a failure names the reader at
        // fault.
        Assert.True(buf.position == 1, name);
    }

    /// <summary>
    /// The long form of a count takes five bytes, FF and a four-byte little-endian number. The
    /// first case fails in the prefix itself, the other two in the bytes the prefix promises.
    /// </summary>
    [Theory]
    [InlineData("FF 01 02 03")]           // long form cut short
    [InlineData("05 61 62 63 64")]        // count of 5, four bytes
    [InlineData("FF 00 28 6B EE 61 62")]  // 4,000,000,000 in a few bytes
    public void Counted_readers_check_prefix_and_bytes_before_moving(string hex)
    {
        foreach (var read in new Action<ByteBuffer>[] { b => b.getString(), b => b.getByteBuffer() })
        {
            // A new buffer per reader keeps the second check independent of what the first one did
            // to the cursor.
            var buf = Reader(hex);
            Assert.Equal("Out of range", OutOfRange(() => read(buf)));
            // Position 0 means that the prefix was not consumed either, even in the cases where it
            // could be decoded.
            Assert.Equal(0, buf.position);
        }
    }

    [Fact]
    public void A_huge_count_is_refused_without_allocating_for_it()
    {
        var buf = Reader("FF 00 28 6B EE 00 00 00 00 00");
        // Peeking does not move the cursor, so the calls below meet the same prefix. The count is
        // above int.MaxValue and would turn into -294,967,296 as a signed int, which makes it a
        // test of the comparison as well as of the size.
        Assert.Equal(4_000_000_000u, buf.peekVar32(out _));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidOperationException>(() => buf.getString());
        Assert.Throws<InvalidOperationException>(() => buf.getByteBuffer());
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    /// <summary>
    /// For these readers -1 is an invalid count. It does not mean the rest of the window, as it
    /// does for the length argument of toBytes and the other extractors.
    /// </summary>
    [Fact]
    public void Negative_counts_are_out_of_range()
    {
        var buf = Reader("01 02 03 04");
        Assert.Equal("Out of range", OutOfRange(() => buf.getStringBytes(-1)));
        Assert.Equal("Out of range", OutOfRange(() => buf.getByteBufferBytes(-1)));
        Assert.Equal("Out of range", OutOfRange(() => buf.getBufferPtr(-1)));
        Assert.Equal(0, buf.position);
    }

    /// <summary>
    /// The values suit a window at offset 2 with length 4 and the cursor at 2. Position may be 0 to
    /// 4, so seekFromCur(-3) gives -1 and seekFromCur(3) gives 5. An offset of 7 lies past the
    /// window's end at 6. In toBytes(-1, 3) the -1 stands for the cursor, and only 2 bytes follow
    /// it.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> BadMoves => new()
    {
        { "position past the end", b => b.position = 5 },
        { "negative position", b => b.position = -1 },
        { "offset backwards", b => b.offset = 1 },
        { "offset past the end", b => b.offset = 7 },
        { "length grown", b => b.length = 5 },
        { "negative length", b => b.length = -1 },
        { "seek from start, negative", b => b.seekFromBeg(-1) },
        { "seek from start, past the end", b => b.seekFromBeg(5) },
        { "seek back past the window", b => b.seekFromCur(-3) },
        { "seek on past the end", b => b.seekFromCur(3) },
        { "seek from end, negative", b => b.seekFromEnd(-1) },
        { "seek from end, before the window", b => b.seekFromEnd(5) },
        { "range before the window", b => b.toBytes(-1, 3) },
        { "range past the end", b => b.toString(3, 2) },
        { "range start past the end", b => b.toByteBuffer(5, -1) },
        { "range of huge length", b => b.toBinary(0, int.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(BadMoves))]
    public void Moves_and_ranges_outside_the_window_fail_and_keep_the_cursor(string name, Action<ByteBuffer> move)
    {
        // Window: bytes 2..6 of an 8-byte array, cursor at relative 2.
        var buf = new ByteBuffer(new byte[8], 2, 4);
        buf.position = 2;
        Assert.Equal("Out of range", OutOfRange(() => move(buf)));
        // Offset and length are checked too, since some of the moves are assignments to them and
        // must not take partial effect.
        Assert.True(buf.position == 2 && buf.offset == 2 && buf.length == 4, name);
    }

    [Fact]
    public void The_window_shrinks_from_either_side_and_pulls_the_cursor_inside()
    {
        var buf = Reader("00 01 02 03 04 05 06 07");
        buf.position = 1;
        // Moving the offset from 0 to 3 drops three bytes from the front, so the length falls from
        // 8 to 5. The cursor was at array index 1, now outside, and is pulled to the new start.
        buf.offset = 3;
        Assert.Equal((3, 0, 5, 5), (buf.offset, buf.position, buf.length, buf.avaliable));
        Assert.Equal(3, buf.getUint8());

        buf.seekFromEnd(0);
        // The cursor stood at 5, the end of the window, and is pulled back to 2. The window now
        // holds just the bytes 03 and 04.
        buf.length = 2;
        Assert.Equal((2, 0), (buf.position, buf.avaliable));

        buf.seekFromBeg(0);
        buf.seekFromCur(1);
        Assert.Equal(4, buf.getUint8());
        // Counts back from the end, so with a length of 2 this is the start of the window.
        buf.seekFromEnd(2);
        Assert.Equal(0, buf.position);
    }

    [Fact]
    public void Extractors_resolve_position_and_length_relative_to_the_window()
    {
        var buf = new ByteBuffer(Hex("FF 61 62 63 64 FF"), 1, 4);
        // The window holds 61 62 63 64, the letters abcd, with the cursor on b. A position of -1
        // stands for the cursor and a length of -1 for the rest, so the call without arguments
        // gives bcd.
        buf.position = 1;
        Assert.Equal("bcd", buf.toString());
        Assert.Equal("ab", buf.toString(0, 2));
        Assert.Equal("6263", Hex(buf.toBytes(-1, 2)));
        Assert.Equal("64", Hex(buf.toByteBuffer(3, -1)));
        // Extracting does not consume: the cursor is where it was before the four calls.
        Assert.Equal(1, buf.position);

        buf.seekFromEnd(0);
        // With the cursor at the end, the rest is zero bytes long, which gives an empty buffer and
        // not an error.
        var empty = buf.toByteBuffer(-1, -1);
        Assert.Equal(0, empty.length);
    }

    [Fact]
    public void Views_share_the_array_and_copies_do_not()
    {
        var bytes = Hex("01 02 03 04");
        var buf = new ByteBuffer(bytes, 0, bytes.Length);
        var view = buf.toBinary(1, 2);
        var copy = buf.toBytes(1, 2);
        var nested = buf.toByteBuffer(1, 2);
        // The two get calls advance the cursor, unlike the three extractors above: this one covers
        // indexes 1 and 2 of the four...
        var ptr = buf.getBufferPtr(2);
        var stream = buf.getBinary(2);
        Assert.Equal(4, buf.position);

        // The array is changed only after the views and copies were taken. Views then show the new
        // bytes, while the copies still hold 02 03.
        bytes[1] = 0xAA;
        bytes[2] = 0xBB;
        bytes[3] = 0xCC;
        Assert.Equal(0xAA, view.ReadByte());
        Assert.Equal(0xAA, ptr[1]);
        Assert.Equal(0xBB, stream.ReadByte());
        Assert.Equal("0203", Hex(copy));
        Assert.Equal("0203", Hex(nested));
        Assert.False(view.CanWrite);
    }

    [Fact]
    public void Null_strings_and_buffers_are_rejected_without_writing()
    {
        // The buffer starts empty, so a length of 0 at the end shows that no count prefix was
        // written before the null was noticed.
        using var buf = new ByteBuffer(0);
        Assert.Throws<ArgumentNullException>(() => buf.setString(null!));
        Assert.Throws<ArgumentNullException>(() => buf.setStringBytes(null!));
        Assert.Throws<ArgumentNullException>(() => buf.setByteBuffer(null!));
        Assert.Throws<ArgumentNullException>(() => buf.setByteBufferBytes(null!));
        Assert.Throws<ArgumentNullException>(() => buf.setIdentity(null!));
        Assert.Equal(0, buf.length);
    }

    [Fact]
    public void Reference_constructor_clamps_the_window_into_the_array()
    {
        var bytes = new byte[6];
        // The length 0x7fffffff asks for all that is left. Added to an offset of 2 it would exceed
        // the int range, so the second case also covers overflow. An offset past the end becomes
        // the end, here 6, and a negative length becomes 0.
        Assert.Equal((0, 6), Window(new ByteBuffer(bytes, -4, 0x7fffffff)));
        Assert.Equal((2, 4), Window(new ByteBuffer(bytes, 2, 0x7fffffff)));
        Assert.Equal((6, 0), Window(new ByteBuffer(bytes, 9, 3)));
        Assert.Equal((1, 0), Window(new ByteBuffer(bytes, 1, -5)));

        static (int, int) Window(ByteBuffer b)
        {
            // The cursor is relative to the window, so it starts at 0 whatever offset was chosen.
            Assert.Equal(0, b.position);
            return (b.offset, b.length);
        }
    }
}
