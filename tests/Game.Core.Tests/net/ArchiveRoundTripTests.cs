/*
 * Checks that a message holding the supported element types and container shapes survives being
 * written, read back and cloned. AllShapes is the message under test, and its read, write and
 * clone methods hand the fields one by one to Archive. Filler builds random instances from a
 * seeded Random, and Written turns a message into a byte array. The test takes 200 filled messages
 * through write, then read into a fresh instance, then clone, and compares by content, by
 * reference and by bytes. SampleRegistry.Setup has to run first, because reading and writing
 * containers and nested messages depends on the codecs and message factories it registers.
 */
using System.Text.Json.Nodes;
using ZD.Net;

namespace ZD.Tests.Net;

/// <summary>
/// A new field of AllShapes is fully covered only once it is declared, read, written, cloned and
/// given a random value in Filler.Message. Left out of the last, it would be tested only with its
/// default.
/// </summary>
public class ArchiveRoundTripTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the registration is in place
    /// before the test body runs.
    /// </summary>
    public ArchiveRoundTripTests() => SampleRegistry.Setup();

    /// <summary>One field of every element type and every container shape, in the generated style.</summary>
    internal sealed class AllShapes : IMessage
    {
        /// <summary>
        /// The number types go through their own Archive overloads or codecs, so signed and
        /// unsigned types of the same width are separate cases.
        /// </summary>
        public sbyte i8;
        public byte u8;
        public short i16;
        public ushort u16;
        public int i32;
        public uint u32;
        public long i64;
        public ulong u64;
        public bool flag;
        public float f32;
        public double f64;
        public string text = "";
        public Identity identity = new();
        public Identity12 identity12 = new();
        public Point point = new();
        public Point3 point3 = new();
        public SpacePoint spacePoint = new();
        /// <summary>
        /// Stays null until a message is read into it. Its concrete type is known only from the
        /// data, so reading it depends on the type being registered by id.
        /// </summary>
        public IMessage? any;
        public JsonNode? json;
        /// <summary>
        /// Must not be null before __read: Archive.Read fills an embedded message in place and
        /// throws ArgumentNullException when it is given nothing to fill.
        /// </summary>
        public ItemInfo item = new();
        public Pair<short, string> pair = new();
        /// <summary>
        /// Starts empty, which matters for reading: Archive.Read appends to a list it is given
        /// rather than replacing its contents.
        /// </summary>
        public List<Point> list = [];
        public List<Pair<int, Identity>> listPair = [];
        public List<List<string>> listList = [];
        public List<Dictionary<byte, Point3>> listMap = [];
        public List<List<List<long>>> listListList = [];
        public List<List<Dictionary<string, bool>>> listListMap = [];
        public List<List<Pair<ushort, SpacePoint>>> listListPair = [];
        /// <summary>
        /// The map shapes start empty for the same reason as the lists, and here a leftover entry
        /// would be worse than an extra one: a key read twice throws ArgumentException.
        /// </summary>
        public Dictionary<int, ItemInfo> map = [];
        public Dictionary<string, Pair<IMessage?, double>> mapPair = [];
        public Dictionary<uint, List<JsonNode?>> mapList = [];
        public Dictionary<long, Dictionary<sbyte, Identity12>> mapMap = [];
        /// <summary>
        /// The deepest map nesting here. The innermost key is a Point, so this field also covers a
        /// key that is an object rather than a number or a string.
        /// </summary>
        public Dictionary<short, Dictionary<ulong, Dictionary<Point, float>>> mapMapMap = [];
        public Dictionary<byte, Dictionary<int, List<Identity>>> mapMapList = [];
        public Dictionary<string, Dictionary<string, Pair<Point, ItemInfo>>> mapMapPair = [];

        /// <summary>
        /// Takes no part in the round trip, since the test calls __write and __read directly and
        /// those carry only the fields.
        /// </summary>
        public override int __id() => 0x0A01_0201;

        /// <summary>
        /// The bytes hold no field names or tags, so the calls must follow the exact order of
        /// __write. Swapping two fields here would make the first take the other's bytes and shift
        /// what follows. The containers are appended to, so the target should be a fresh instance.
        /// </summary>
        public override void __read(ByteBuffer DATA)
        {
            Archive.Read(DATA, ref i8);
            Archive.Read(DATA, ref u8);
            Archive.Read(DATA, ref i16);
            Archive.Read(DATA, ref u16);
            Archive.Read(DATA, ref i32);
            Archive.Read(DATA, ref u32);
            Archive.Read(DATA, ref i64);
            Archive.Read(DATA, ref u64);
            Archive.Read(DATA, ref flag);
            Archive.Read(DATA, ref f32);
            Archive.Read(DATA, ref f64);
            Archive.Read(DATA, ref text);
            Archive.Read(DATA, ref identity);
            Archive.Read(DATA, ref identity12);
            Archive.Read(DATA, ref point);
            Archive.Read(DATA, ref point3);
            Archive.Read(DATA, ref spacePoint);
            Archive.Read(DATA, ref any);
            Archive.Read(DATA, ref json);
            Archive.Read(DATA, ref item);
            Archive.Read(DATA, ref pair);
            Archive.Read(DATA, ref list);
            Archive.Read(DATA, ref listPair);
            Archive.Read(DATA, ref listList);
            Archive.Read(DATA, ref listMap);
            Archive.Read(DATA, ref listListList);
            Archive.Read(DATA, ref listListMap);
            Archive.Read(DATA, ref listListPair);
            Archive.Read(DATA, ref map);
            Archive.Read(DATA, ref mapPair);
            Archive.Read(DATA, ref mapList);
            Archive.Read(DATA, ref mapMap);
            Archive.Read(DATA, ref mapMapMap);
            Archive.Read(DATA, ref mapMapList);
            Archive.Read(DATA, ref mapMapPair);
        }

        /// <summary>
        /// Defines the layout that __read relies on: values lie back to back in this order. A
        /// change of order or type here needs the same change there.
        /// </summary>
        public override void __write(ByteBuffer DATA)
        {
            Archive.Write(DATA, i8);
            Archive.Write(DATA, u8);
            Archive.Write(DATA, i16);
            Archive.Write(DATA, u16);
            Archive.Write(DATA, i32);
            Archive.Write(DATA, u32);
            Archive.Write(DATA, i64);
            Archive.Write(DATA, u64);
            Archive.Write(DATA, flag);
            Archive.Write(DATA, f32);
            Archive.Write(DATA, f64);
            Archive.Write(DATA, text);
            Archive.Write(DATA, identity);
            Archive.Write(DATA, identity12);
            Archive.Write(DATA, point);
            Archive.Write(DATA, point3);
            Archive.Write(DATA, spacePoint);
            Archive.Write(DATA, any);
            Archive.Write(DATA, json);
            Archive.Write(DATA, item);
            Archive.Write(DATA, pair);
            Archive.Write(DATA, list);
            Archive.Write(DATA, listPair);
            Archive.Write(DATA, listList);
            Archive.Write(DATA, listMap);
            Archive.Write(DATA, listListList);
            Archive.Write(DATA, listListMap);
            Archive.Write(DATA, listListPair);
            Archive.Write(DATA, map);
            Archive.Write(DATA, mapPair);
            Archive.Write(DATA, mapList);
            Archive.Write(DATA, mapMap);
            Archive.Write(DATA, mapMapMap);
            Archive.Write(DATA, mapMapList);
            Archive.Write(DATA, mapMapPair);
        }

        /// <summary>
        /// Builds the copy from Archive.Clone of the fields, not from plain assignment, because
        /// assigning a list, map or message would leave source and copy sharing one object. The
        /// test checks for exactly that.
        /// </summary>
        public override IMessage __clone() => new AllShapes
        {
            i8 = Archive.Clone(i8),
            u8 = Archive.Clone(u8),
            i16 = Archive.Clone(i16),
            u16 = Archive.Clone(u16),
            i32 = Archive.Clone(i32),
            u32 = Archive.Clone(u32),
            i64 = Archive.Clone(i64),
            u64 = Archive.Clone(u64),
            flag = Archive.Clone(flag),
            f32 = Archive.Clone(f32),
            f64 = Archive.Clone(f64),
            text = Archive.Clone(text),
            identity = Archive.Clone(identity),
            identity12 = Archive.Clone(identity12),
            point = Archive.Clone(point),
            point3 = Archive.Clone(point3),
            spacePoint = Archive.Clone(spacePoint),
            any = Archive.Clone(any),
            json = Archive.Clone(json),
            item = Archive.Clone(item),
            pair = Archive.Clone(pair),
            list = Archive.Clone(list),
            listPair = Archive.Clone(listPair),
            listList = Archive.Clone(listList),
            listMap = Archive.Clone(listMap),
            listListList = Archive.Clone(listListList),
            listListMap = Archive.Clone(listListMap),
            listListPair = Archive.Clone(listListPair),
            map = Archive.Clone(map),
            mapPair = Archive.Clone(mapPair),
            mapList = Archive.Clone(mapList),
            mapMap = Archive.Clone(mapMap),
            mapMapMap = Archive.Clone(mapMapMap),
            mapMapList = Archive.Clone(mapMapList),
            mapMapPair = Archive.Clone(mapMapPair),
        };
    }

    /// <summary>
    /// All values come from the one Random passed in, so the order of calls decides the data.
    /// Adding or moving a draw changes the messages that follow for the same seed.
    /// </summary>
    internal sealed class Filler(Random random)
    {
        /// <summary>
        /// Gives 0 in one case out of four and otherwise 1 to 3, since the upper bound of Next is
        /// exclusive. Empty containers therefore turn up often, while three levels of nesting stay
        /// small, at most 3 * 3 * 3 = 27 innermost lists or maps.
        /// </summary>
        private int Count() => random.Next(4) == 0 ? 0 : random.Next(1, 4);

        /// <summary>
        /// Calls make once per element, so elements that are objects are distinct instances. The
        /// collection expression runs the query at once, which keeps the random draws in a fixed
        /// order.
        /// </summary>
        private List<T> List<T>(Func<T> make) => [.. Enumerable.Range(0, Count()).Select(_ => make())];

        // Keys come from a small range so that duplicates are skipped rather than thrown.
        private Dictionary<K, V> Map<K, V>(Func<K> key, Func<V> value)
            where K : notnull
        {
            // Count is an upper limit here: with keys 2, 5, 2 the third TryAdd is ignored and the
            // map ends with two entries. The value is drawn even when its key is rejected.
            var map = new Dictionary<K, V>();
            for (int i = Count(); i > 0; i--)
                map.TryAdd(key(), value());
            return map;
        }

        /// <summary>
        /// The upper bound is exclusive, so int.MaxValue itself is never drawn, while int.MinValue
        /// can be.
        /// </summary>
        public int Int() => random.Next(int.MinValue, int.MaxValue);

        /// <summary>
        /// Covers the long range except long.MaxValue, for the same reason as Int.
        /// </summary>
        public long Long() => random.NextInt64(long.MinValue, long.MaxValue);

        /// <summary>
        /// The choices cover an empty string, plain ASCII, characters that need several bytes, a
        /// surrogate pair, and 300 characters, a length that no longer fits a one-byte count.
        /// Having just five texts also makes repeated map keys likely.
        /// </summary>
        public string Text() => new[] { "", "a", "中文", "😀x", new string('z', 300) }[random.Next(5)];

        public Point Point() => new(Int(), Int());

        /// <summary>
        /// The bounds are one above the type's maximum, so 255 and 65535 can be drawn. The casts
        /// lose nothing because the drawn values already fit.
        /// </summary>
        public Identity Identity() => new((byte)random.Next(256), (byte)random.Next(256), (ushort)random.Next(65536), Int());

        public Identity12 Identity12() => new((byte)random.Next(256), (byte)random.Next(256), (ushort)random.Next(65536), Int(), Int());

        public SpacePoint SpacePoint() => new(Int(), Int(), Int());

        public ItemInfo Item() => new() { id = Int(), name = Text(), pos = Point() };

        /// <summary>
        /// Mixes a missing message, a small one and one with containers of its own, so the reader
        /// has to pick the type from the data. The nesting ends by itself, because neither branch
        /// calls Any again.
        /// </summary>
        public IMessage? Any() => random.Next(3) switch
        {
            0 => null,
            1 => Item(),
            _ => new HeroInfo { name = Text(), bag = List(Item), titles = Map(Int, Text), extra = Item(), profile = Json() },
        };

        /// <summary>
        /// Numbers are created as double, so the source node holds the same kind of number
        /// throughout. A long cast to double is rounded to the nearest value it can hold, which
        /// gives whole numbers up to about 9.2e18 in size.
        /// </summary>
        public JsonNode? Json() => random.Next(3) switch
        {
            0 => null,
            1 => JsonValue.Create((double)random.Next(-100000, 100000)),
            _ => new JsonObject { ["s"] = Text(), ["a"] = new JsonArray([.. List(() => (JsonNode?)JsonValue.Create((double)Long() / 1024 * 1024))]) },
        };

        /// <summary>
        /// Map keys with narrow ranges, such as Next(4) or Next(8), make collisions in Map common.
        /// Casts from Int to a narrower or unsigned type keep the low bits, so -1 becomes
        /// 4294967295 as a uint. Floating-point values are finite, which leaves out NaN and its
        /// special equality rules.
        /// </summary>
        public AllShapes Message() => new()
        {
            i8 = (sbyte)random.Next(-128, 128),
            u8 = (byte)random.Next(256),
            i16 = (short)random.Next(short.MinValue, short.MaxValue + 1),
            u16 = (ushort)random.Next(65536),
            i32 = Int(),
            u32 = (uint)Int(),
            i64 = Long(),
            u64 = (ulong)Long(),
            flag = random.Next(2) == 1,
            f32 = (float)random.NextDouble(),
            f64 = random.NextDouble() * 1e300,
            text = Text(),
            identity = Identity(),
            identity12 = Identity12(),
            point = Point(),
            point3 = new Point3(Int(), Int(), Int()),
            spacePoint = SpacePoint(),
            any = Any(),
            json = Json(),
            item = Item(),
            pair = new((short)Int(), Text()),
            list = List(Point),
            listPair = List(() => new Pair<int, Identity>(Int(), Identity())),
            listList = List(() => List(Text)),
            listMap = List(() => Map(() => (byte)random.Next(4), () => new Point3(Int(), Int(), Int()))),
            listListList = List(() => List(() => List(Long))),
            listListMap = List(() => List(() => Map(() => random.Next(4).ToString(System.Globalization.CultureInfo.InvariantCulture), () => random.Next(2) == 0))),
            listListPair = List(() => List(() => new Pair<ushort, SpacePoint>((ushort)random.Next(65536), SpacePoint()))),
            map = Map(() => random.Next(8), Item),
            mapPair = Map(Text, () => new Pair<IMessage?, double>(Any(), random.NextDouble())),
            mapList = Map(() => (uint)random.Next(8), () => List(Json)),
            mapMap = Map(() => (long)random.Next(8), () => Map(() => (sbyte)random.Next(8), Identity12)),
            mapMapMap = Map(() => (short)random.Next(8), () => Map(() => (ulong)random.Next(8), () => Map(() => new Point(random.Next(3), 0), () => (float)random.NextDouble()))),
            mapMapList = Map(() => (byte)random.Next(8), () => Map(() => random.Next(8), () => List(Identity))),
            mapMapPair = Map(Text, () => Map(Text, () => new Pair<Point, ItemInfo>(Point(), Item()))),
        };
    }

    /// <summary>
    /// Returns the body bytes only, without the message id.
    /// </summary>
    private static byte[] Written(IMessage message)
    {
        using var buf = new ByteBuffer(0);
        message.__write(buf);
        // A length of -1 means up to the end of the window. The result is a copy, so it stays
        // valid after the buffer is disposed.
        return buf.toBytes(0, -1);
    }

    [Fact]
    public void Random_messages_of_every_shape_survive_write_read_and_clone()
    {
        // The fixed seed makes a failure repeatable: the message number in the assertion text
        // leads back to the same data.
        var filler = new Filler(new Random(424242));
        for (int i = 0; i < 200; i++)
        {
            var source = filler.Message();
            var bytes = Written(source);

            // A new target per pass is needed because reading appends to lists and maps.
            var read = new AllShapes();
            var buf = new ByteBuffer(bytes, 0, bytes.Length);
            read.__read(buf);
            // Nothing may be left over. Bytes remaining here would mean that __read took less than
            // __write produced, even if the fields happened to match.
            Assert.Equal(0, buf.avaliable);
            Graph.AssertEqual(source, read, $"message {i}");

            var clone = (AllShapes)source.__clone();
            Graph.AssertEqual(source, clone, $"clone {i}");
            // Compares by reference, not by value: equal content is expected, but no mutable
            // object may be reachable from both source and clone.
            Assert.Empty(Graph.Mutables(source).Intersect(Graph.Mutables(clone), ReferenceEqualityComparer.Instance));
            // Byte equality is stricter than the comparison above, since it also requires the
            // clone's maps to list their entries in the same order.
            Assert.Equal(bytes, Written(clone));
        }
    }
}
