using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace ZD.Net;

/// <summary>
/// The byte container of the network layer: a window (<c>_offset</c> .. <c>_endPos</c>) over an array with a cursor,
/// either resizable (owns a pooled array, grows on write) or a read-only reference over someone else's array.
/// Public positions are relative to <c>_offset</c>; the fields are absolute.
/// </summary>
public class ByteBuffer : IDisposable
{
    /// <summary>One size class of the array pool.</summary>
    public struct Bytes
    {
        public int key;
        public int num;
        public Queue<byte[]> bufs;

        public Bytes(int key, int num)
        {
            this.key = key;
            this.num = num;
            bufs = new Queue<byte[]>(num);
        }
    }

    // The 2048 class keeps more arrays than its neighbours; arrays of 65536 bytes and more are never kept.
    internal static readonly Bytes[] __bytesPool =
    [
        new(256, 20), new(512, 16), new(1024, 12),
        new(2048, 30), new(4096, 8), new(8192, 4),
        new(16384, 2), new(32768, 1), new(65536, 0),
    ];

    internal static readonly int __bytesIdx1 = __bytesPool.Length / 3;
    internal static readonly int __bytesIdx2 = __bytesPool.Length / 3 * 2;
    internal static readonly int __bytesIdxEnd = __bytesPool.Length;
    internal static readonly int __bytesMinSize = __bytesPool[0].key;

    // The dev game server runs in the player's process on pool threads, so the pool is shared between threads;
    // without the gate two buffers could be handed the same array.
    private static readonly Lock s_poolGate = new();
    internal static readonly byte[] __emptyBuf = [];

    private byte[] _buffer;
    private int _offset;
    private int _pos;
    private int _endPos;
    private int _length0;

    // Container elements read since the last fill that took no bytes (messages without fields); see CountEmptyElement.
    private long _emptyElements;

    /// <summary>An empty resizable buffer; no array is taken from the pool before the first write.</summary>
    public ByteBuffer(int length)
    {
        _buffer = __emptyBuf;
        _length0 = Math.Max(length, __bytesMinSize);
    }

    /// <summary>A read-only view over <paramref name="buffer"/>; pass 0x7fffffff as length for the rest of the array.</summary>
    public ByteBuffer(byte[] buffer, int offset, int length)
    {
        _buffer = __emptyBuf;
        Wrap(buffer, offset, length);
    }

    /// <summary>A read-only view over the stream's bytes (a copy only when the stream hides its array).</summary>
    public ByteBuffer(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _buffer = __emptyBuf;
        var content = StreamContent(stream);
        Wrap(content.Array!, content.Offset, content.Count);
    }

    public byte[] buffer => _buffer;

    public int position
    {
        get => _pos - _offset;
        set
        {
            if ((uint)value > (uint)(_endPos - _offset))
                ThrowOutOfRange();
            _pos = _offset + value;
        }
    }

    public int avaliable => _endPos - _pos;

    /// <summary>Absolute start of the window; it can only move forward, dragging the cursor along.</summary>
    public int offset
    {
        get => _offset;
        set
        {
            if (value < _offset || value > _endPos)
                ThrowOutOfRange();
            _offset = value;
            if (_pos < value)
                _pos = value;
        }
    }

    /// <summary>Window length; it can only shrink, pulling the cursor back inside.</summary>
    public int length
    {
        get => _endPos - _offset;
        set
        {
            if ((uint)value > (uint)(_endPos - _offset))
                ThrowOutOfRange();
            _endPos = _offset + value;
            if (_pos > _endPos)
                _pos = _endPos;
        }
    }

    public int length0 => _length0;

    public bool isRef() => _length0 == 0;

    public void Dispose()
    {
        ReturnArray();
        _buffer = __emptyBuf;
        _offset = _pos = _endPos = 0;
        _length0 = 0;
        GC.SuppressFinalize(this);
    }

    public void reset(int length)
    {
        ReturnArray();
        _buffer = __emptyBuf;
        _offset = _pos = _endPos = 0;
        _emptyElements = 0;
        _length0 = Math.Max(length, __bytesMinSize);
    }

    public void reset(byte[] buffer, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Wrapping our own pooled array must not also hand it back to the pool, or two buffers would share it.
        if (!ReferenceEquals(buffer, _buffer))
            ReturnArray();
        Wrap(buffer, offset, length);
    }

    public void seekFromBeg(int count)
    {
        long target = (long)_offset + count;
        if (count < 0 || target > _endPos)
            ThrowOutOfRange();
        _pos = (int)target;
    }

    public void seekFromCur(int count)
    {
        long target = (long)_pos + count;
        if (target < _offset || target > _endPos)
            ThrowOutOfRange();
        _pos = (int)target;
    }

    public void seekFromEnd(int count)
    {
        long target = (long)_endPos - count;
        if (count < 0 || target < _offset)
            ThrowOutOfRange();
        _pos = (int)target;
    }

    /// <summary>Makes the absolute end position <paramref name="length"/> writable, growing by doubling.</summary>
    public int ensureWrite(int length)
    {
        if (_length0 == 0)
            throw new InvalidOperationException("Not resizable buffer");
        if (_offset != 0)
            throw new InvalidOperationException("Not zero offset buffer");
        if (_buffer.Length < length)
        {
            if (ReferenceEquals(_buffer, __emptyBuf))
            {
                _buffer = PopBytes(GrownSize(_length0, length));
            }
            else
            {
                var grown = PopBytes(GrownSize((long)_buffer.Length * 2, length));
                Buffer.BlockCopy(_buffer, 0, grown, 0, _endPos);
                PushBytes(_buffer);
                _buffer = grown;
            }
        }
        if (_endPos < length)
            _endPos = length;
        return length;
    }

    // ---- fixed-width values ----

    public sbyte getInt8() => (sbyte)_buffer[Take(1)];

    public void setInt8(sbyte value) => Put(1)[0] = (byte)value;

    public byte getUint8() => _buffer[Take(1)];

    public void setUint8(byte value) => Put(1)[0] = value;

    public bool getBool() => _buffer[Take(1)] != 0;

    public void setBool(bool value) => Put(1)[0] = value ? (byte)1 : (byte)0;

    public short getInt16() => Little(ReadRaw<short>());

    public void setInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Put(2), value);

    public ushort getUint16() => Little(ReadRaw<ushort>());

    public void setUint16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Put(2), value);

    public int getInt32() => Little(ReadRaw<int>());

    public void setInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Put(4), value);

    public uint getUint32() => Little(ReadRaw<uint>());

    public void setUint32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Put(4), value);

    /// <summary>Signed 64-bit values travel zig-zag encoded so that small negatives stay small.</summary>
    public long getInt64()
    {
        ulong u = Little(ReadRaw<ulong>());
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    public void setInt64(long value) =>
        BinaryPrimitives.WriteUInt64LittleEndian(Put(8), (ulong)((value << 1) ^ (value >> 63)));

    public ulong getUint64() => Little(ReadRaw<ulong>());

    public void setUint64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Put(8), value);

    public long getDateTime() => getInt64();

    public void setDateTime(long value) => setInt64(value);

    public float getFloat() => BitConverter.Int32BitsToSingle(Little(ReadRaw<int>()));

    public void setFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Put(4), value);

    public double getDouble() => BitConverter.Int64BitsToDouble(Little(ReadRaw<long>()));

    public void setDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Put(8), value);

    public ushort getNetUint16() => BinaryPrimitives.ReadUInt16BigEndian(_buffer.AsSpan(Take(2)));

    public void setNetUint16(ushort value) => BinaryPrimitives.WriteUInt16BigEndian(Put(2), value);

    public uint getNetUint32() => BinaryPrimitives.ReadUInt32BigEndian(_buffer.AsSpan(Take(4)));

    public void setNetUint32(uint value) => BinaryPrimitives.WriteUInt32BigEndian(Put(4), value);

    public ulong getNetUint64() => BinaryPrimitives.ReadUInt64BigEndian(_buffer.AsSpan(Take(8)));

    public void setNetUint64(ulong value) => BinaryPrimitives.WriteUInt64BigEndian(Put(8), value);

    // ---- compact length: one byte below 255, else FF and a uint32 ----

    public uint getVar32()
    {
        uint value = peekVar32(out int count);
        _pos += count;
        return value;
    }

    public uint peekVar32(out int count)
    {
        if (_pos >= _endPos)
            ThrowOutOfRange();
        byte first = _buffer[_pos];
        if (first != 0xFF)
        {
            count = 1;
            return first;
        }
        if (_endPos - _pos < 5)
            ThrowOutOfRange();
        count = 5;
        return BinaryPrimitives.ReadUInt32LittleEndian(_buffer.AsSpan(_pos + 1, 4));
    }

    public int getVar32ByteCount(uint value) => value < 255 ? 1 : 5;

    public void setVar32(uint value)
    {
        int count = getVar32ByteCount(value);
        WriteVar32(Reserve(count), value);
    }

    // ---- strings and nested bytes ----

    public string getString()
    {
        int start = TakeCounted(out int len);
        return DecodeUtf8(_buffer.AsSpan(start, len));
    }

    public void setString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length < 255 && TrySetAscii(value))
            return;
        int len = Encoding.UTF8.GetByteCount(value);
        int prefix = getVar32ByteCount((uint)len);
        int p = Reserve(prefix + (long)len);
        WriteVar32(p, (uint)len);
        Encoding.UTF8.GetBytes(value, _buffer.AsSpan(p + prefix, len));
    }

    public string getStringBytes(int len)
    {
        int start = Take(len);
        return DecodeUtf8(_buffer.AsSpan(start, len));
    }

    public void setStringBytes(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int len = Encoding.UTF8.GetByteCount(value);
        Encoding.UTF8.GetBytes(value, Put(len));
    }

    /// <summary>Reads a counted nested buffer into a copy, so it outlives this buffer's array.</summary>
    public ByteBuffer getByteBuffer()
    {
        int start = TakeCounted(out int len);
        return CopyOut(start, len);
    }

    /// <summary>Writes the whole window of <paramref name="buffer"/>, whatever its cursor, behind a compact length.</summary>
    public void setByteBuffer(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var content = buffer.ContentToAppend(this);
        int prefix = getVar32ByteCount((uint)content.Length);
        int p = Reserve(prefix + (long)content.Length);
        WriteVar32(p, (uint)content.Length);
        content.CopyTo(_buffer.AsSpan(p + prefix));
    }

    public ByteBuffer getByteBufferBytes(int count) => CopyOut(Take(count), count);

    public void setByteBufferBytes(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var content = buffer.ContentToAppend(this);
        content.CopyTo(Put(content.Length));
    }

    public void getBuffer(byte[] array, int offset, int count)
    {
        var target = array.AsSpan(offset, count);
        _buffer.AsSpan(Take(count), count).CopyTo(target);
    }

    public void setBuffer(byte[] array, int offset, int count)
    {
        var source = new ReadOnlySpan<byte>(array, offset, count);
        source.CopyTo(Put(count));
    }

    /// <summary>The next <paramref name="count"/> bytes in place (no copy); valid until the buffer grows or is reused.</summary>
    public Span<byte> getBufferPtr(int count)
    {
        int start = Take(count);
        return _buffer.AsSpan(start, count);
    }

    /// <summary>Appends the first <paramref name="count"/> bytes of <paramref name="pointer"/>.</summary>
    public void setBufferPtr(ReadOnlySpan<byte> pointer, int count)
    {
        var source = pointer[..count];
        source.CopyTo(Put(count));
    }

    /// <summary>A read-only stream viewing the next <paramref name="count"/> bytes of the same array (no copy).</summary>
    public MemoryStream getBinary(int count)
    {
        int start = Take(count);
        return new MemoryStream(_buffer, start, count, writable: false, publiclyVisible: true);
    }

    /// <summary>Appends the stream's bytes from its start, without a count.</summary>
    public void setBinary(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var content = StreamContent(stream);
        content.AsSpan().CopyTo(Put(content.Count));
    }

    // ---- value records ----

    /// <summary>Eight bytes: id, server, proxy, type, i.e. the 64-bit key type:proxy:server:id little-endian.</summary>
    public Identity getIdentity()
    {
        int p = Take(8);
        return new Identity(_buffer[p + 7], _buffer[p + 6], ReadUint16(p + 4), ReadInt32(p));
    }

    public void setIdentity(Identity value)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteIdentity(Reserve(8), value.type, value.proxy, value.server, value.id);
    }

    public Identity12 getIdentity12()
    {
        int p = Take(12);
        return new Identity12(_buffer[p + 7], _buffer[p + 6], ReadUint16(p + 4), ReadInt32(p), ReadInt32(p + 8));
    }

    public void setIdentity12(Identity12 value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int p = Reserve(12);
        WriteIdentity(p, value.type, value.proxy, value.server, value.id);
        WriteInt32(p + 8, value.tag);
    }

    public Point getPoint()
    {
        int p = Take(8);
        return new Point(ReadInt32(p), ReadInt32(p + 4));
    }

    public void setPoint(Point value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int p = Reserve(8);
        WriteInt32(p, value.x);
        WriteInt32(p + 4, value.z);
    }

    public Point3 getPoint3()
    {
        int p = Take(12);
        return new Point3(ReadInt32(p), ReadInt32(p + 4), ReadInt32(p + 8));
    }

    public void setPoint3(Point3 value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int p = Reserve(12);
        WriteInt32(p, value.x);
        WriteInt32(p + 4, value.z);
        WriteInt32(p + 8, value.y);
    }

    public SpacePoint getSpacePoint()
    {
        int p = Take(12);
        return new SpacePoint(ReadInt32(p), ReadInt32(p + 4), ReadInt32(p + 8));
    }

    public void setSpacePoint(SpacePoint value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int p = Reserve(12);
        WriteInt32(p, value.x);
        WriteInt32(p + 4, value.z);
        WriteInt32(p + 8, value.d);
    }

    // ---- whole-range extractors: pos < 0 starts at the cursor, len < 0 runs to the end; the cursor stays ----

    public string toString(int pos = -1, int len = -1)
    {
        var (start, count) = Range(pos, len);
        return DecodeUtf8(_buffer.AsSpan(start, count));
    }

    public byte[] toBytes(int pos = -1, int len = -1)
    {
        var (start, count) = Range(pos, len);
        return _buffer.AsSpan(start, count).ToArray();
    }

    public MemoryStream toBinary(int pos = -1, int len = -1)
    {
        var (start, count) = Range(pos, len);
        return new MemoryStream(_buffer, start, count, writable: false, publiclyVisible: true);
    }

    public ByteBuffer toByteBuffer(int pos = -1, int len = -1)
    {
        var (start, count) = Range(pos, len);
        return CopyOut(start, count);
    }

    // ---- files ----

    public static ByteBuffer LoadFile(string filepath)
    {
        if (!File.Exists(filepath))
            throw new FileNotFoundException(string.Format(CultureInfo.InvariantCulture, "No file path '{0}'", filepath), filepath);
        var bytes = File.ReadAllBytes(filepath);
        return new ByteBuffer(bytes, 0, bytes.Length);
    }

    /// <summary>Replaces the file with the buffer's window; written to a temporary file first so a crash never leaves half a file.</summary>
    public static void SaveFile(string filepath, ByteBuffer buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        var full = Path.GetFullPath(filepath);
        var temp = full + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(buf.Content());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            if (File.Exists(temp))
                File.Delete(temp);
            throw;
        }
    }

    // ---- pool ----

    /// <summary>An array of at least <paramref name="size"/> bytes: a kept one of the smallest fitting class, else a new one.</summary>
    public static byte[] PopBytes(int size)
    {
        if (size <= 0)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "PopBytes size invalid '{0}'", size));
        // The starting class only shortens the search.
        int start = size < __bytesPool[__bytesIdx1].key ? 0
            : size < __bytesPool[__bytesIdx2].key ? __bytesIdx1
            : __bytesIdx2;
        for (int i = start; i < __bytesIdxEnd; i++)
        {
            ref var cls = ref __bytesPool[i];
            if (cls.key < size)
                continue;
            lock (s_poolGate)
            {
                if (cls.bufs.Count > 0)
                    return cls.bufs.Dequeue();
            }
            return new byte[cls.key];
        }
        return new byte[size];
    }

    /// <summary>Keeps the array in the largest class it covers while that class has room; drops it otherwise.</summary>
    public static void PushBytes(byte[] buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        int len = buf.Length;
        int start = len < __bytesPool[__bytesIdx1].key ? __bytesIdx1 - 1
            : len < __bytesPool[__bytesIdx2].key ? __bytesIdx2 - 1
            : __bytesIdxEnd - 1;
        for (int i = start; i >= 0; i--)
        {
            ref var cls = ref __bytesPool[i];
            if (cls.key <= len)
            {
                lock (s_poolGate)
                {
                    if (cls.bufs.Count < cls.num)
                        cls.bufs.Enqueue(buf);
                }
                return;
            }
        }
    }

    // ---- internals ----

    /// <summary>
    /// Elements that take no bytes are the one thing a container count can ask for without the data backing it:
    /// those read from one fill are bounded by its length plus <see cref="Archive.MaxEmptyElements"/>, summed over all
    /// containers, so nested lists cannot multiply the bound either.
    /// </summary>
    internal void CountEmptyElement()
    {
        if (++_emptyElements > (long)(_endPos - _offset) + Archive.MaxEmptyElements)
            throw new InvalidDataException("Too many elements without data: more than " + Archive.MaxEmptyElements.ToString(CultureInfo.InvariantCulture) + " beyond the bytes of the message");
    }

    private void Wrap(byte[] buffer, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Clamping both ways keeps the window inside the array whatever the caller passes.
        offset = Math.Clamp(offset, 0, buffer.Length);
        length = Math.Clamp(length, 0, buffer.Length - offset);
        _buffer = buffer;
        _offset = offset;
        _pos = offset;
        _endPos = offset + length;
        _length0 = 0;
        _emptyElements = 0;
    }

    private void ReturnArray()
    {
        if (_length0 != 0 && !ReferenceEquals(_buffer, __emptyBuf))
            PushBytes(_buffer);
    }

    private ReadOnlySpan<byte> Content() => new(_buffer, _offset, _endPos - _offset);

    // A buffer appended to itself is copied first: the prefix written at the cursor could overwrite its own source.
    private ReadOnlySpan<byte> ContentToAppend(ByteBuffer target) =>
        ReferenceEquals(this, target) ? Content().ToArray() : Content();

    private static ArraySegment<byte> StreamContent(MemoryStream stream) =>
        stream.TryGetBuffer(out var segment) ? segment : new ArraySegment<byte>(stream.ToArray());

    private static int GrownSize(long size, int needed)
    {
        while (size < needed)
            size *= 2;
        // Past the largest array doubling cannot go on; ask for exactly what is needed.
        return size > Array.MaxLength ? needed : (int)size;
    }

    /// <summary>Checks that <paramref name="count"/> bytes are left, advances past them and returns where they start.</summary>
    private int Take(int count)
    {
        if ((uint)count > (uint)(_endPos - _pos))
            ThrowOutOfRange();
        int start = _pos;
        _pos = start + count;
        return start;
    }

    /// <summary>Takes a compact length and the bytes it counts, both checked before anything moves.</summary>
    private int TakeCounted(out int len)
    {
        uint value = peekVar32(out int prefix);
        if (value > (uint)(_endPos - _pos - prefix))
            ThrowOutOfRange();
        len = (int)value;
        int start = _pos + prefix;
        _pos = start + len;
        return start;
    }

    /// <summary>Makes room for <paramref name="count"/> bytes at the cursor, advances past them and returns where they start.</summary>
    private int Reserve(long count)
    {
        int start = _pos;
        long end = start + count;
        if (count < 0 || end > Array.MaxLength)
            ThrowOutOfRange();
        // Fast path: a resizable buffer with room; everything else goes through the checks and growth of ensureWrite.
        if (_length0 != 0 && _offset == 0 && end <= _buffer.Length)
        {
            if (_endPos < end)
                _endPos = (int)end;
        }
        else
        {
            ensureWrite((int)end);
        }
        _pos = (int)end;
        return start;
    }

    // Reserve may replace _buffer, so the array is read only after it returns.
    private Span<byte> Put(int count)
    {
        int start = Reserve(count);
        return _buffer.AsSpan(start, count);
    }

    private (int Start, int Count) Range(int pos, int len)
    {
        long start = pos < 0 ? _pos : (long)_offset + pos;
        long end = len < 0 ? _endPos : start + len;
        if (start < _offset || end > _endPos || start > end)
            ThrowOutOfRange();
        return ((int)start, (int)(end - start));
    }

    // ASCII text is its own UTF-8, one byte a character: copied in one pass behind a one-byte length, without
    // counting the bytes first. Anything else takes back the room it took and goes the general way.
    private bool TrySetAscii(string value)
    {
        var (pos, end) = (_pos, _endPos);
        int p = Reserve(1 + value.Length);
        if (Ascii.FromUtf16(value, _buffer.AsSpan(p + 1, value.Length), out _) == OperationStatus.Done)
        {
            _buffer[p] = (byte)value.Length;
            return true;
        }
        (_pos, _endPos) = (pos, end);
        return false;
    }

    /// <summary>
    /// UTF-8 text as <see cref="Encoding.UTF8"/> decodes it. Most strings of a message are ASCII, which widens
    /// straight into the new string, skipping the decoder's counting pass.
    /// </summary>
    private static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (!Ascii.IsValid(bytes))
            return Encoding.UTF8.GetString(bytes);
        return string.Create(bytes.Length, bytes, static (chars, ascii) => Ascii.ToUtf16(ascii, chars, out _));
    }

    private ByteBuffer CopyOut(int start, int count) => new(_buffer.AsSpan(start, count).ToArray(), 0, count);

    private void WriteVar32(int p, uint value)
    {
        if (value < 255)
        {
            _buffer[p] = (byte)value;
            return;
        }
        _buffer[p] = 0xFF;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(p + 1), value);
    }

    private void WriteIdentity(int p, byte type, byte proxy, ushort server, int id)
    {
        WriteInt32(p, id);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(p + 4), server);
        _buffer[p + 6] = proxy;
        _buffer[p + 7] = type;
    }

    private int ReadInt32(int p) => BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(p));

    /// <summary>
    /// The next value's bytes as they lie, after one range check: the window never reaches past the array
    /// (wrapping clamps it, growth extends the array before the end), so the read needs no second check.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T ReadRaw<T>() where T : unmanaged
    {
        int start = Take(Unsafe.SizeOf<T>());
        return Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer), start));
    }

    private static short Little(short value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    private static ushort Little(ushort value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    private static int Little(int value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    private static uint Little(uint value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    private static long Little(long value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    private static ulong Little(ulong value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    private ushort ReadUint16(int p) => BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(p));

    private void WriteInt32(int p, int value) => BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(p), value);

    [DoesNotReturn]
    private static void ThrowOutOfRange() => throw new InvalidOperationException("Out of range");
}
