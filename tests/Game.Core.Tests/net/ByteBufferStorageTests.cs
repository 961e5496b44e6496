/*
 * Covers where ByteBuffer keeps its bytes: the growing array of a resizable buffer, the borrowed
 * array of a reference buffer, and the static pool that arrays come from and return to. Pool
 * checks rely on object identity: an array is known to be back when PopBytes hands out that very
 * instance. This needs an empty pool at the start, so the constructor drains it. A popped array
 * leaves the pool, so the order of PopBytes calls matters within a test.
 */
using ZD.Net;
using static ZD.Tests.Net.Bytes;

namespace ZD.Tests.Net;

public class ByteBufferStorageTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so arrays left in the static pool by an
    /// earlier case are gone.
    /// </summary>
    public ByteBufferStorageTests() => DrainPool();

    [Fact]
    public void A_resizable_buffer_takes_its_first_array_on_write_and_grows_by_doubling()
    {
        var buf = new ByteBuffer(0);
        Assert.Equal(256, buf.length0);
        Assert.Empty(buf.buffer);

        buf.setUint8(1);
        Assert.Equal(256, buf.buffer.Length);
        var first = buf.buffer;

        // 1 + 255 bytes fill the array exactly and must not grow it. The next byte needs 257,
        // which moves the content to a 512-byte array and gives the old one back to the pool.
        buf.setBuffer(new byte[255], 0, 255);
        Assert.Same(first, buf.buffer);
        buf.setUint8(2);
        Assert.Equal(512, buf.buffer.Length);
        Assert.Equal((byte)1, buf.buffer[0]);
        Assert.Equal((byte)2, buf.buffer[256]);
        Assert.Same(first, ByteBuffer.PopBytes(256));
    }

    [Fact]
    public void The_first_array_honours_the_hint_and_a_big_write_doubles_past_it()
    {
        // The hint stays in length0 as given, while the array comes from the next class up, 1024.
        var buf = new ByteBuffer(1000);
        buf.setUint8(0);
        Assert.Equal(1000, buf.length0);
        Assert.Equal(1024, buf.buffer.Length);

        var small = new ByteBuffer(300);
        small.setBuffer(new byte[1300], 0, 1300);
        Assert.Equal(4096, small.buffer.Length); // 300 doubled to 2400

        // 5001 bytes are needed in all, so 256 doubles five times to 8192.
        var grown = new ByteBuffer(0);
        grown.setUint8(0);
        grown.setBuffer(new byte[5000], 0, 5000);
        Assert.Equal(8192, grown.buffer.Length);
    }

    [Fact]
    public void Writing_inside_the_content_overwrites_in_place()
    {
        using var buf = new ByteBuffer(0);
        buf.setInt32(1);
        buf.setInt32(2);
        // The write covers bytes 2 and 3 and ends before the content does, so length stays at 8.
        buf.position = 2;
        buf.setUint16(0xFFFF);
        Assert.Equal("0100FFFF02000000", Hex(buf));
        Assert.Equal(8, buf.length);
    }

    [Fact]
    public void A_reference_buffer_never_writes_even_with_room()
    {
        // The array has 64 bytes but the window has length 0, so the refusal comes from the array
        // being borrowed and not from a lack of space.
        var buf = new ByteBuffer(new byte[64], 0, 0);
        Assert.True(buf.isRef());
        Assert.Equal("Not resizable buffer", Assert.Throws<InvalidOperationException>(() => buf.setUint8(1)).Message);
        Assert.Equal("Not resizable buffer", Assert.Throws<InvalidOperationException>(() => buf.setString("x")).Message);
        Assert.Equal(0, buf.length);
    }

    [Fact]
    public void A_resizable_buffer_with_a_moved_offset_refuses_writes()
    {
        var buf = new ByteBuffer(0);
        buf.setInt32(7);
        // The end of the window stays put, so moving its start from 0 to 1 leaves 3 of the 4
        // bytes.
        buf.offset = 1;
        Assert.Equal("Not zero offset buffer", Assert.Throws<InvalidOperationException>(() => buf.setUint8(1)).Message);
        Assert.Equal(3, buf.length);
    }

    [Fact]
    public void Dispose_returns_the_array_and_leaves_a_reference_buffer_until_reset()
    {
        var buf = new ByteBuffer(0);
        buf.setUint8(9);
        var array = buf.buffer;
        buf.Dispose();

        Assert.True(buf.isRef());
        Assert.Equal(0, buf.length);
        Assert.Equal("Not resizable buffer", Assert.Throws<InvalidOperationException>(() => buf.setUint8(1)).Message);
        // A second Dispose must not push the array again; otherwise both PopBytes calls below
        // could return it and two owners would share it.
        buf.Dispose();
        Assert.Same(array, ByteBuffer.PopBytes(200));
        Assert.NotSame(array, ByteBuffer.PopBytes(200));

        buf.reset(10);
        Assert.False(buf.isRef());
        // The hint of 10 is raised to 256, the smallest class.
        Assert.Equal(256, buf.length0);
        buf.setUint8(3);
        Assert.Equal("03", Hex(buf));
    }

    [Fact]
    public void Reset_to_an_array_returns_the_pooled_one_unless_it_is_the_same_array()
    {
        var buf = new ByteBuffer(0);
        buf.setUint8(1);
        var own = buf.buffer;
        // The buffer goes on viewing this array, so pooling it here would let another buffer write
        // over the same bytes.
        buf.reset(own, 0, 1);
        Assert.True(buf.isRef());
        Assert.NotSame(own, ByteBuffer.PopBytes(256));

        var other = new ByteBuffer(0);
        other.setUint8(1);
        var pooled = other.buffer;
        // The count is cut to what lies from index 1 on, a single byte. With int.MaxValue, a plain
        // index + count check would overflow.
        other.reset([5, 6], 1, 0x7fffffff);
        Assert.Equal("06", Hex(other));
        Assert.Same(pooled, ByteBuffer.PopBytes(256));
    }

    [Fact]
    public void Memory_stream_constructor_views_the_stream_bytes()
    {
        var stream = new MemoryStream();
        stream.Write([1, 2, 3]);
        var buf = new ByteBuffer(stream);
        Assert.True(buf.isRef());
        Assert.Equal("010203", Hex(buf));
        Assert.Same(stream.GetBuffer(), buf.buffer);
    }

    /// <summary>
    /// Sizes round up to a power of two between 256 and 65536; above that the array has exactly the
    /// size asked for.
    /// </summary>
    public static TheoryData<int, int> PopSizes => new()
    {
        { 1, 256 }, { 256, 256 }, { 257, 512 }, { 1025, 2048 }, { 2048, 2048 },
        { 16383, 16384 }, { 16385, 32768 }, { 65536, 65536 }, { 70000, 70000 },
    };

    [Theory]
    [MemberData(nameof(PopSizes))]
    public void PopBytes_gives_a_new_array_of_the_fitting_class(int size, int expected) =>
        Assert.Equal(expected, ByteBuffer.PopBytes(size).Length);

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void PopBytes_refuses_sizes_below_one(int size) =>
        Assert.Equal($"PopBytes size invalid '{size}'", Assert.Throws<ArgumentException>(() => ByteBuffer.PopBytes(size)).Message);

    /// <summary>
    /// Pushing rounds down where popping rounds up. An array of 2047 bytes goes to the 1024 class,
    /// because a request served from the 2048 class may need all 2048.
    /// </summary>
    [Theory]
    [InlineData(300, 0)]
    [InlineData(2047, 2)]
    [InlineData(2048, 3)]
    [InlineData(16383, 5)]
    [InlineData(40000, 7)]
    public void PushBytes_keeps_an_array_in_the_largest_class_it_covers(int length, int cls)
    {
        var array = new byte[length];
        ByteBuffer.PushBytes(array);
        Assert.Same(array, Assert.Single(ByteBuffer.__bytesPool[cls].bufs));
        Assert.Equal(1, ByteBuffer.__bytesPool.Sum(c => c.bufs.Count));
        Assert.Same(array, ByteBuffer.PopBytes(ByteBuffer.__bytesPool[cls].key));
    }

    /// <summary>
    /// 100 is below the smallest class, 256. The other two lengths belong to the last class, which
    /// keeps 0 arrays.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(65536)]
    [InlineData(70000)]
    public void PushBytes_drops_arrays_below_the_smallest_or_in_the_unkept_class(int length)
    {
        ByteBuffer.PushBytes(new byte[length]);
        Assert.Equal(0, ByteBuffer.__bytesPool.Sum(c => c.bufs.Count));
    }

    [Fact]
    public void Each_class_keeps_at_most_its_count_first_in_first_out()
    {
        int[] kept = [.. ByteBuffer.__bytesPool.Select(c => c.num)];
        Assert.Equal([20, 16, 12, 30, 8, 4, 2, 1, 0], kept);

        // Class 3 holds arrays of 2048 bytes and keeps 30, so the 31st push, arrays[30], is
        // dropped.
        var arrays = Enumerable.Range(0, 31).Select(_ => new byte[2048]).ToArray();
        foreach (var a in arrays)
            ByteBuffer.PushBytes(a);
        Assert.Equal(30, ByteBuffer.__bytesPool[3].bufs.Count);
        Assert.Same(arrays[0], ByteBuffer.PopBytes(2048));
        Assert.Same(arrays[1], ByteBuffer.PopBytes(1500));
        Assert.DoesNotContain(ByteBuffer.__bytesPool[3].bufs, a => ReferenceEquals(a, arrays[30]));
    }

    [Fact]
    public void Threads_sharing_the_pool_never_hold_the_same_array()
    {
        // The dev game server encodes on pool threads while the player's main thread does.
        var held = new System.Collections.Concurrent.ConcurrentDictionary<byte[], bool>(ReferenceEqualityComparer.Instance);
        int twice = 0;
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            for (int i = 0; i < 20000; i++)
            {
                // Cycles through 256, 512 and 1024, so the threads compete for the same three
                // classes.
                var array = ByteBuffer.PopBytes(256 << (i % 3));
                if (!held.TryAdd(array, true))
                    Interlocked.Increment(ref twice);
                // The mark must go before PushBytes. Once pushed, the array may be popped by
                // another thread, and a mark still present would be counted as a double hold.
                held.TryRemove(array, out bool _);
                ByteBuffer.PushBytes(array);
            }
        });
        Assert.Equal(0, twice);
    }
}
