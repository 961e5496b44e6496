/*
 * Pins down the byte format of Archive. Each entry in Cases joins a value to its expected bytes
 * and to the read and write overloads it uses; the theory writes the value, compares the hex, then
 * reads those bytes back and compares the result. Two further tests cover the long form of a count
 * and null containers. Numbers are little-endian, and strings and containers start with their
 * count. SampleRegistry.Setup must run before a case with ItemInfo does, since its trait is looked
 * up only then.
 */
using System.Text.Json.Nodes;
using ZD.Net;

namespace ZD.Tests.Net;

public class ArchiveGoldenTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this runs before every case, though after the
    /// static table has been built.
    /// </summary>
    public ArchiveGoldenTests() => SampleRegistry.Setup();

    /// <summary>
    /// Hides the value's type behind object and delegates so that cases of different types fit into
    /// one dictionary.
    /// </summary>
    private sealed record Golden(string Hex, Action<ByteBuffer> Write, Func<ByteBuffer, object?> Read, object? Expected);

    /// <summary>
    /// T selects the Archive overload, so the type argument is part of the case: Sword as IMessage?
    /// is written with its four id bytes, while Sword as ItemInfo goes through the trait and has
    /// none. Spaces in the hex are only for reading and are removed here.
    /// </summary>
    private static Golden G<T>(T value, string hex, WriteFunc<T> write, ReadFunc<T> read) =>
        new(hex.Replace(" ", "", StringComparison.Ordinal), buf => write(buf, value), buf =>
        {
            // Starts from the default, null for lists, maps and messages, so the read overload has
            // to create the object itself.
            T result = default!;
            read(buf, ref result);
            return result;
        }, value);

    private static readonly ItemInfo Sword = new() { id = 2, name = "a", pos = new Point(1, -1) };
    /// <summary>
    /// The fields of Sword in order: id 2 in four bytes, the name as length 1 and "a", then x = 1
    /// and y = -1 in four bytes each. It is shared by the cases that contain Sword, with or without
    /// a message id in front.
    /// </summary>
    private const string SwordBody = "02000000 0161 01000000 FFFFFFFF";

    // Traits are looked up when a case runs: the registration happens in the constructor, after these are built.
    // Each case: the value, the bytes it is written as, and through which Archive overloads it goes.
    private static readonly Dictionary<string, Golden> Cases = new()
    {
        ["int8"] = G<sbyte>(-1, "FF", Archive.Write, Archive.Read),
        ["uint8"] = G<byte>(200, "C8", Archive.Write, Archive.Read),
        ["int16"] = G<short>(-2, "FE FF", Archive.Write, Archive.Read),
        ["uint16"] = G<ushort>(0x1234, "34 12", Archive.Write, Archive.Read),
        ["int32"] = G(-2, "FE FF FF FF", Archive.Write, Archive.Read),
        ["uint32"] = G(0x12345678u, "78 56 34 12", Archive.Write, Archive.Read),
        ["int64 zig-zag"] = G(-1L, "01 00 00 00 00 00 00 00", Archive.Write, Archive.Read),
        ["uint64"] = G(1UL, "01 00 00 00 00 00 00 00", Archive.Write, Archive.Read),
        ["bool"] = G(true, "01", Archive.Write, Archive.Read),
        ["float"] = G(1.0f, "00 00 80 3F", Archive.Write, Archive.Read),
        ["double"] = G(1.5, "00 00 00 00 00 00 F8 3F", Archive.Write, Archive.Read),
        ["string"] = G("abc", "03 61 62 63", Archive.Write, Archive.Read),
        ["empty string"] = G("", "00", Archive.Write, Archive.Read),
        ["string by UTF-8 bytes"] = G("中", "03 E4 B8 AD", Archive.Write, Archive.Read),
        ["Identity"] = G(new Identity(1, 2, 3, 4), "04 00 00 00 03 00 02 01", Archive.Write, Archive.Read),
        ["Identity12"] = G(new Identity12(1, 2, 3, 4, 5), "04 00 00 00 03 00 02 01 05 00 00 00", Archive.Write, Archive.Read),
        ["Point"] = G(new Point(1, -1), "01 00 00 00 FF FF FF FF", Archive.Write, Archive.Read),
        ["Point3 x z y"] = G(new Point3(1, 2, 3), "01 00 00 00 02 00 00 00 03 00 00 00", Archive.Write, Archive.Read),
        ["SpacePoint"] = G(new SpacePoint(1, 2, 3), "01 00 00 00 02 00 00 00 03 00 00 00", Archive.Write, Archive.Read),
        ["no message"] = G<IMessage?>(null, "00 00 00 00", Archive.Write, Archive.Read),
        ["message with its id"] = G<IMessage?>(Sword, "01 00 01 0A" + SwordBody, Archive.Write, Archive.Read),
        ["embedded message without id"] = G(Sword, SwordBody, (b, v) => ArchiveTrait<ItemInfo>.Write!(b, v), (ByteBuffer b, ref ItemInfo v) => ArchiveTrait<ItemInfo>.Read!(b, ref v)),
        ["JSON true"] = G<JsonNode?>(JsonValue.Create(true), "01 02", Archive.Write, Archive.Read),
        ["JSON object"] = G<JsonNode?>(new JsonObject { ["a"] = 1.0 }, "05 04 61 61 21 01", Archive.Write, Archive.Read),
        ["JSON null"] = G<JsonNode?>(null, "01 00", Archive.Write, Archive.Read),
        ["pair"] = G(new Pair<short, bool>(3, true), "03 00 01", Archive.Write, Archive.Read),
        ["list"] = G<List<int>>([1, -1], "02 01 00 00 00 FF FF FF FF", Archive.Write, Archive.Read),
        ["empty list"] = G<List<int>>([], "00", Archive.Write, Archive.Read),
        ["list of messages"] = G<List<IMessage?>>([null, Sword], "02 00000000 01 00 01 0A" + SwordBody, Archive.Write, Archive.Read),
        ["list of pairs"] = G<List<Pair<byte, bool>>>([new(1, true)], "01 01 01", Archive.Write, Archive.Read),
        ["list of lists"] = G<List<List<byte>>>([[1], []], "02 01 01 00", Archive.Write, Archive.Read),
        ["list of maps"] = G<List<Dictionary<byte, byte>>>([new() { [1] = 2 }], "01 01 01 02", Archive.Write, Archive.Read),
        ["list of lists of lists"] = G<List<List<List<byte>>>>([[[7]]], "01 01 01 07", Archive.Write, Archive.Read),
        ["list of lists of maps"] = G<List<List<Dictionary<byte, bool>>>>([[new() { [1] = true }]], "01 01 01 01 01", Archive.Write, Archive.Read),
        ["list of lists of pairs"] = G<List<List<Pair<byte, byte>>>>([[new(1, 2)]], "01 01 01 02", Archive.Write, Archive.Read),
        ["map"] = G(new Dictionary<byte, string> { [7] = "a" }, "01 07 01 61", Archive.Write, Archive.Read),
        ["map in insertion order"] = G(new Dictionary<byte, byte> { [9] = 1, [2] = 3 }, "02 09 01 02 03", Archive.Write, Archive.Read),
        ["map of embedded messages"] = G(new Dictionary<byte, ItemInfo> { [5] = Sword }, "01 05" + SwordBody, Archive.Write, Archive.Read),
        ["map of pairs"] = G(new Dictionary<byte, Pair<byte, bool>> { [1] = new(2, false) }, "01 01 02 00", Archive.Write, Archive.Read),
        ["map of lists"] = G(new Dictionary<byte, List<byte>> { [1] = [2, 3] }, "01 01 02 02 03", Archive.Write, Archive.Read),
        ["map of maps"] = G(new Dictionary<byte, Dictionary<byte, byte>> { [1] = new() { [2] = 3 } }, "01 01 01 02 03", Archive.Write, Archive.Read),
        ["map of maps of maps"] = G(new Dictionary<byte, Dictionary<byte, Dictionary<byte, byte>>> { [1] = new() { [2] = new() { [3] = 4 } } }, "01 01 01 02 01 03 04", Archive.Write, Archive.Read),
        ["map of maps of lists"] = G(new Dictionary<byte, Dictionary<byte, List<byte>>> { [1] = new() { [2] = [3] } }, "01 01 01 02 01 03", Archive.Write, Archive.Read),
        ["map of maps of pairs"] = G(new Dictionary<byte, Dictionary<byte, Pair<byte, byte>>> { [1] = new() { [2] = new(3, 4) } }, "01 01 01 02 03 04", Archive.Write, Archive.Read),
    };

    public static TheoryData<string> Names => [.. Cases.Keys];

    /// <summary>
    /// Nested containers repeat the same scheme: [[1], []] is 02 for two lists, 01 01 for the first
    /// with its one byte, and 00 for the empty one. A signed 64-bit number is zig-zag coded, so -1
    /// is stored as 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Each_field_type_is_written_as_its_bytes_and_read_back(string name)
    {
        var golden = Cases[name];
        var buf = new ByteBuffer(0);
        golden.Write(buf);
        Assert.Equal(golden.Hex, Bytes.Hex(buf));

        // Reads from the expected hex rather than from the buffer just written, so the reader is
        // checked independently of the writer.
        var reader = Bytes.Reader(golden.Hex);
        Graph.AssertEqual(golden.Expected, golden.Read(reader));
        // Nothing may be left over: a reader that stops early would make the next field of a real
        // message start at the wrong byte.
        Assert.Equal(0, reader.avaliable);
    }

    [Fact]
    public void A_long_list_counts_with_the_five_byte_form()
    {
        var buf = new ByteBuffer(0);
        Archive.Write(buf, Enumerable.Range(0, 300).ToList());
        // 300 is 0x12C, which no longer fits in one byte, so the count is written as the marker FF
        // followed by 2C 01 00 00.
        Assert.StartsWith("FF2C010000", Bytes.Hex(buf), StringComparison.Ordinal);
        // Five bytes of count and four per int make 1205.
        Assert.Equal(5 + 300 * 4, buf.length);
    }

    [Fact]
    public void Absent_containers_are_written_as_empty_ones()
    {
        var buf = new ByteBuffer(0);
        // The casts pick the overload, since a bare null has no type. Each null container becomes
        // a single 00, the same as an empty one, so a reader cannot tell the two apart.
        Archive.Write(buf, (List<int>?)null);
        Archive.Write(buf, (Dictionary<int, int>?)null);
        Archive.Write(buf, (List<List<int>>?)null);
        Assert.Equal("000000", Bytes.Hex(buf));
        // A pair has no count and so no empty form to stand in for null; writing one throws
        // instead.
        Assert.Throws<ArgumentNullException>(() => Archive.Write(buf, (Pair<int, int>)null!));
    }
}
