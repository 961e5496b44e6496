/*
 * Checks how Archive reads, writes and clones messages, lists, maps and strings held in a
 * ByteBuffer, with much attention to damaged and forged input. Each test works on static codec
 * tables: ArchiveTrait holds the delegates per element type and MessageFactory creates messages by
 * id, so registration must come before any container call. The constructor does the shared
 * registration, and tests that use the private message types add those themselves. Most reading
 * tests feed hand-written little-endian hex through Bytes.Reader, then check both the error and
 * what was left in the target.
 */
using System.Text.Json.Nodes;
using Engine;
using ZD.Net;

namespace ZD.Tests.Net;

public sealed class ArchiveTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so it is already in place when the constructor's
    /// registration writes its log lines.
    /// </summary>
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so registration is repeated before every one; the
    /// tables it fills are static and outlive the instance.
    /// </summary>
    public ArchiveTests() => SampleRegistry.Setup();

    public void Dispose() => _log.Dispose();

    /// <summary>A message that holds any message, so a hostile server can chain them.</summary>
    private sealed class Wrapper : IMessage
    {
        /// <summary>
        /// Written little-endian this id is 01 01 01 0A, which is the "0101010A" repeated in the
        /// nesting test. Changing it means changing that hex too.
        /// </summary>
        public const int ID = 0x0A01_0101;
        public IMessage? inner;

        public override int __id() => ID;

        /// <summary>
        /// Reads an id and then that message's body, so a Wrapper inside a Wrapper comes back into
        /// this method, one level deeper for every four bytes of input.
        /// </summary>
        public override void __read(ByteBuffer DATA) => Archive.Read(DATA, ref inner);

        public override void __write(ByteBuffer DATA) => Archive.Write(DATA, inner);

        public override IMessage __clone() => new Wrapper { inner = Archive.Clone(inner) };
    }

    /// <summary>A tree of embedded messages: nesting costs one count byte per level.</summary>
    private sealed class TreeNode : IMessage
    {
        public List<TreeNode> children = [];

        public override int __id() => 0x0A01_0102;

        /// <summary>
        /// The list codec calls this method again for each child. A byte 01 means "one child
        /// follows" and 00 ends the branch.
        /// </summary>
        public override void __read(ByteBuffer DATA) => Archive.Read(DATA, ref children);

        public override void __write(ByteBuffer DATA) => Archive.Write(DATA, children);

        public override IMessage __clone() => new TreeNode { children = Archive.Clone(children) };
    }

    /// <summary>
    /// Must stay out of the codec tables: the test that uses it needs a type for which no
    /// ArchiveTrait delegates were added.
    /// </summary>
    private sealed class Unregistered : IMessage
    {
        public override int __id() => 0x0A01_0103;

        public override void __read(ByteBuffer DATA)
        {
        }

        public override void __write(ByteBuffer DATA)
        {
        }

        public override IMessage __clone() => new Unregistered();
    }

    /// <summary>A message without fields: its elements take no bytes at all.</summary>
    private sealed class Empty : IMessage
    {
        public override int __id() => 0x0A01_0104;

        public override void __read(ByteBuffer DATA)
        {
        }

        public override void __write(ByteBuffer DATA)
        {
        }

        public override IMessage __clone() => new Empty();
    }

    /// <summary>
    /// Accepts any exception type and gives back its message, for tests where the text is what
    /// counts. Tests that also care about the type call Assert.Throws, which demands the exact one.
    /// </summary>
    private static string ErrorOf(Action action) => Assert.ThrowsAny<Exception>(action).Message;

    [Fact]
    public void Init_and_SetupRegister_log_and_run_only_the_registration_functions()
    {
        // The constructor has already run Setup once, so both records are cleared; otherwise
        // traces of that first run could satisfy the checks below.
        SampleRegistry.Ran.Clear();
        _log.Clear();
        SampleRegistry.Setup();

        // Sorting makes the check independent of the order in which the functions were called,
        // while still allowing no name beyond these three.
        Assert.Equal(["Reg_Broken", "Reg_Heroes", "Reg_Items"], SampleRegistry.Ran.Order());
        Assert.Contains("Archive Init", _log.Texts);
        Assert.Contains("Archive SetupRegister ZD.Tests.Net.SampleRegistry", _log.Texts);
        // The failing one is logged with its own error; the others still ran.
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("Reg_Broken", StringComparison.Ordinal)
            && l.Text.Contains("broken registration", StringComparison.Ordinal));
        Assert.IsType<HeroInfo>(MessageFactory.Create(HeroInfo.ID));
        Assert.NotNull(ArchiveTrait<HeroInfo>.Read);
    }

    [Fact]
    public void Init_fills_a_codec_for_each_element_type()
    {
        // The delegates have different types, so the array is typed by their common base Delegate.
        // A null entry means that a container of that element type has no reader.
        Assert.All<Delegate?>(
            [ArchiveTrait<sbyte>.Read, ArchiveTrait<byte>.Read, ArchiveTrait<short>.Read, ArchiveTrait<ushort>.Read, ArchiveTrait<int>.Read,
                ArchiveTrait<uint>.Read, ArchiveTrait<long>.Read, ArchiveTrait<ulong>.Read, ArchiveTrait<bool>.Read, ArchiveTrait<float>.Read,
                ArchiveTrait<double>.Read, ArchiveTrait<string>.Read, ArchiveTrait<Identity>.Read, ArchiveTrait<Identity12>.Read,
                ArchiveTrait<Point>.Read, ArchiveTrait<Point3>.Read, ArchiveTrait<SpacePoint>.Read, ArchiveTrait<IMessage>.Read,
                ArchiveTrait<JsonNode>.Read],
            Assert.NotNull);
        Assert.NotNull(ArchiveTrait<JsonNode>.Write);
        Assert.NotNull(ArchiveTrait<JsonNode>.Clone);
    }

    [Fact]
    public void Reading_a_list_appends_to_the_one_already_there()
    {
        var list = new List<int> { 8, 9 };
        // The bytes are a count of 1 and the int 5, so the result has three elements. A caller who
        // wants only the new data must pass a null or empty list.
        Archive.Read(Bytes.Reader("01 05 00 00 00"), ref list);
        Assert.Equal([8, 9, 5], list);

        var map = new Dictionary<byte, string> { [1] = "x" };
        // One entry: key 7, then a string of one byte, 61, which is "a".
        Archive.Read(Bytes.Reader("01 07 01 61"), ref map);
        Assert.Equal(new Dictionary<byte, string> { [1] = "x", [7] = "a" }, map);
    }

    [Fact]
    public void A_failed_container_read_keeps_the_elements_before_it()
    {
        // The input announces three entries: 1 to "a", 2 to "b", then key 1 again. The repeated
        // key throws instead of overwriting, and the map made for the null target is already
        // visible to the caller with the first two entries.
        Dictionary<byte, string>? map = null;
        Assert.Throws<ArgumentException>(() => Archive.Read(Bytes.Reader("03 01 0161 02 0162 01 0163"), ref map));
        Assert.Equal(new Dictionary<byte, string> { [1] = "a", [2] = "b" }, map);

        var numbers = new List<int> { 9 };
        // Three ints are announced but the third has only two of its four bytes, so 1 and 2 are
        // appended after the 9 before the read fails.
        Assert.Equal("Out of range", ErrorOf(() => Archive.Read(Bytes.Reader("03 01000000 02000000 0300"), ref numbers)));
        Assert.Equal([9, 1, 2], numbers);

        List<string>? texts = null;
        Assert.Equal("Out of range", ErrorOf(() => Archive.Read(Bytes.Reader("03 0161 05 62"), ref texts)));
        Assert.Equal(["a"], texts);
        // Adding afterwards proves that the failed element left no blank slot behind: "b" lands
        // directly after "a".
        texts!.Add("b");
        Assert.Equal(["a", "b"], texts);
    }

    [Fact]
    public void A_short_read_fails_with_out_of_range_and_leaves_the_message_partly_filled()
    {
        var hero = new HeroInfo();
        // owner, level, then only half of exp.
        var error = ErrorOf(() => hero.__read(Bytes.Reader("04000000 0300 02 01 07000000 0200")));
        Assert.Equal("Out of range", error);
        // Identity is stored with its last constructor argument first: 04000000 is 4, 0300 is 3,
        // then the single bytes 02 and 01.
        Assert.Equal(new Identity(1, 2, 3, 4), hero.owner);
        Assert.Equal(7, hero.level);
    }

    [Theory]
    [InlineData("list", "FF 00CA9A3B 01000000")]
    [InlineData("list of lists", "FF 00CA9A3B 00 00")]
    [InlineData("map", "FF 00CA9A3B 01000000 02000000")]
    [InlineData("string", "FF 00CA9A3B 616263")]
    [InlineData("message list", "FF 00CA9A3B 00000000")]
    public void A_forged_count_fails_without_allocating_for_it(string shape, string hex)
    {
        // FF announces a four-byte count, and 00 CA 9A 3B is 1,000,000,000 in little-endian order.
        // The buffer is made before the measurement starts, so its own memory is not counted.
        var buf = Bytes.Reader(hex);
        Action read = shape switch
        {
            "list" => () => { List<int>? v = null; Archive.Read(buf, ref v); },
            "list of lists" => () => { List<List<int>>? v = null; Archive.Read(buf, ref v); },
            "map" => () => { Dictionary<int, int>? v = null; Archive.Read(buf, ref v); },
            "string" => () => { string? v = null; Archive.Read(buf, ref v); },
            _ => () => { List<IMessage?>? v = null; Archive.Read(buf, ref v); },
        };
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("Out of range", ErrorOf(read));
        // The 64 KB leaves room for the exception and small containers, while space for a billion
        // ints would take about 4 GB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "allocated for the forged count");
    }

    [Theory]
    [InlineData("list", "FF FFFFFFFF")]
    [InlineData("map", "FF FFFFFFFF")]
    [InlineData("lists of lists", "FA" + "FF 00100000" + "FF 00100000" + "FF 00100000")]
    public void Counts_of_elements_without_data_are_bounded_across_all_containers(string shape, string hex)
    {
        // Empty needs a codec here, or the read would fail for want of one before it reached the
        // element limit.
        ArchiveTrait.AddStruct<Empty>();
        // In the nested case FA announces 250 inner lists, and each FF 00100000 gives one of them
        // 4096 elements, 1,024,000 in total. Elements without bytes never run the buffer dry, so
        // the end of the data cannot stop such a read.
        var buf = Bytes.Reader(hex + string.Concat(Enumerable.Repeat("FF 00100000", 250)));
        Action read = shape switch
        {
            "list" => () => { List<Empty>? v = null; Archive.Read(buf, ref v); },
            "map" => () => { Dictionary<Empty, Empty>? v = null; Archive.Read(buf, ref v); },
            _ => () => { List<List<Empty>>? v = null; Archive.Read(buf, ref v); },
        };
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.StartsWith("Too many elements without data", ErrorOf(read), StringComparison.Ordinal);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20, "allocated for the forged counts");
    }

    [Fact]
    public void Lists_of_messages_without_fields_still_round_trip()
    {
        ArchiveTrait.AddStruct<Empty>();
        using var buf = new ByteBuffer(0);
        // Uses exactly the permitted number, which shows that the limit itself is still accepted.
        var sent = Enumerable.Range(0, Archive.MaxEmptyElements).Select(_ => new Empty()).ToList();
        Archive.Write(buf, sent);
        using var reader = new ByteBuffer(buf.buffer, 0, buf.length);
        List<Empty>? read = null;
        Archive.Read(reader, ref read);
        Assert.Equal(sent.Count, read.Count);

        // A refill starts a new allowance.
        reader.reset(buf.buffer, 0, buf.length);
        // Reading appends, so keeping the first result would double the count and hide what the
        // second read did.
        read = null;
        Archive.Read(reader, ref read);
        Assert.Equal(sent.Count, read.Count);
    }

    [Fact]
    public void An_unknown_message_id_inside_a_body_fails_naming_the_id()
    {
        // EF BE AD DE is 0xDEADBEEF in little-endian order, which as a signed int is the
        // -559038737 in the message.
        IMessage? message = null;
        var error = Assert.Throws<InvalidDataException>(() => Archive.Read(Bytes.Reader("EFBEADDE 00"), ref message));
        Assert.Equal("Unknown message type id -559038737", error.Message);
    }

    [Fact]
    public void Hostile_message_nesting_is_refused_without_exhausting_the_stack()
    {
        // The two types are found in different ways: Wrapper by the id in the data, TreeNode
        // through the element codec of its list. Each therefore needs its own registration.
        MessageFactory.Add(Wrapper.ID, () => new Wrapper());
        ArchiveTrait.AddStruct<TreeNode>();
        // 100,000 ids, each opening another Wrapper, and a zero id that closes the chain. Without
        // a depth limit the recursion could overflow the stack, which .NET cannot catch and which
        // would end the whole test run.
        string chain = string.Concat(Enumerable.Repeat("0101010A", 100_000)) + "00000000";
        IMessage? message = null;
        var error = Assert.Throws<InvalidDataException>(() => Archive.Read(Bytes.Reader(chain), ref message));
        Assert.Equal("Messages nested deeper than 256 levels", error.Message);

        var tree = new TreeNode();
        // The same attempt at one byte per level, through embedded messages that carry no id, so
        // the limit has to cover this path as well.
        error = Assert.Throws<InvalidDataException>(() => tree.__read(Bytes.Reader(string.Concat(Enumerable.Repeat("01", 100_000)) + "00")));
        Assert.Equal("Messages nested deeper than 256 levels", error.Message);

        // The guard unwinds: nesting up to the limit still reads.
        Archive.Read(Bytes.Reader(string.Concat(Enumerable.Repeat("0101010A", Archive.MaxNesting)) + "00000000"), ref message);
        // Counts the Wrappers from the outermost inwards, to prove that the full depth was built
        // and not cut short.
        int depth = 0;
        for (var m = message; m is Wrapper w; m = w.inner)
            depth++;
        Assert.Equal(Archive.MaxNesting, depth);
    }

    [Fact]
    public void A_container_of_an_unregistered_message_type_names_the_type()
    {
        var error = ErrorOf(() => Archive.Write(new ByteBuffer(0), new List<Unregistered> { new() }));
        // .NET joins a nested type's name to its outer type with a plus sign.
        Assert.Contains("ArchiveTests+Unregistered", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_struct_codec_creates_a_message_only_when_the_target_is_empty()
    {
        var read = ArchiveTrait<ItemInfo>.Read!;
        ItemInfo? target = null;
        // The fields are id 2, the name "a" and the position (1, -1).
        read(Bytes.Reader("02000000 0161 01000000 FFFFFFFF"), ref target!);
        Assert.Equal("a", target.name);

        var existing = new ItemInfo();
        // Keeps the first reference, so that a codec which replaced the object instead of filling
        // it would be noticed.
        var same = existing;
        read(Bytes.Reader("03000000 00 00000000 00000000"), ref existing);
        Assert.Same(same, existing);
        Assert.Equal(3, existing.id);

        Assert.Null(ArchiveTrait<ItemInfo>.Clone!(null!));
        // The plain embedded read fills what the caller passes and refuses nothing to fill.
        ItemInfo missing = null!;
        Assert.Throws<ArgumentNullException>(() => Archive.Read(Bytes.Reader("00"), ref missing));
    }

    [Fact]
    public void Clones_are_equal_and_share_nothing_mutable()
    {
        List<Point> points = [new(1, 2), new(3, 4)];
        var copy = Archive.Clone(points);
        Assert.Equal(points, copy);
        // Equal contents are not enough: a clone that copied only the list would still share its
        // points.
        Assert.All(copy.Zip(points), p => Assert.NotSame(p.First, p.Second));

        var hero = new HeroInfo
        {
            owner = new Identity(1, 2, 3, 4) { sign = "hero" },
            name = "n",
            weapon = new ItemInfo { id = 1, name = "w", pos = new Point(5, 6) },
            bag = [new ItemInfo { id = 2 }],
            titles = new() { [1] = "t" },
            extra = new ItemInfo { id = 3 },
            profile = new JsonObject { ["k"] = new JsonArray(1.0, "x") },
        };
        var clone = (HeroInfo)hero.__clone();
        // Identity copies leave the cached text behind.
        Assert.Equal("", clone.owner.sign);
        Graph.AssertEqual(hero, clone);
        // Compares by reference, since equal but separate objects would otherwise count as shared.
        Assert.Empty(Graph.Mutables(hero).Intersect(Graph.Mutables(clone), ReferenceEqualityComparer.Instance));
    }

    [Fact]
    public void Missing_values_clone_to_missing_values()
    {
        // The casts pick the Clone overload, because a bare null has no type to choose by.
        Assert.Null(Archive.Clone((IMessage?)null));
        Assert.Null(Archive.Clone((JsonNode?)null));
        Assert.Null(Archive.Clone((Point?)null));
        Assert.Null(Archive.Clone((Identity?)null));
        Assert.Null(Archive.Clone((List<int>?)null));
        Assert.Null(Archive.Clone((Dictionary<int, List<int>>?)null));
        Assert.Null(Archive.Clone((Pair<int, int>?)null));
        ItemInfo noItem = null!;
        Assert.Null(Archive.Clone(noItem));
        Assert.Null(Archive.Clone(new HeroInfo { weapon = null! }).weapon);
        // Null elements keep their places, so the copy still has two entries.
        Assert.Equal([null, null], Archive.Clone(new List<IMessage?> { null, null }));
    }
}
