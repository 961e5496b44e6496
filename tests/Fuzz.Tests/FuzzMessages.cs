/*
 * Supplies message types whose fields span scalars, nested collections, a polymorphic message and
 * JSON, so that mutated bytes reach many Archive read paths. Register must run before samples are
 * written or inputs read, since the factory creates messages by ID. Seeds and SampleBuffer encode
 * messages through Archive, and Read decodes an input through the same polymorphic IMessage form.
 * Targets also uses the sample as a packet body.
 */
using System.Text.Json.Nodes;
using ZD.Net;

namespace Fuzz.Tests;

/// <summary>Message types in the generator's shape covering every kind of field, for the archive target.</summary>
internal static class FuzzMessages
{
    public static void Register()
    {
        MessageFactory.Add(Hero.ID, () => new Hero());
        MessageFactory.Add(Item.ID, () => new Item());
        MessageFactory.Add(Empty.ID, () => new Empty());
        // Item and Empty are the message types used as list elements in Hero; Hero itself is
        // handled through IMessage.
        ArchiveTrait.AddStruct<Item>();
        ArchiveTrait.AddStruct<Empty>();
    }

    /// <summary>Reads one message of any registered type, as a polymorphic field would.</summary>
    public static void Read(byte[] input)
    {
        // Starts as null and is declared as IMessage, so the concrete type has to come from the
        // data. The decoded message is discarded, as the target cares whether the read throws.
        IMessage? message = null;
        using var buf = new ByteBuffer(input, 0, input.Length);
        Archive.Read(buf, ref message);
    }

    /// <summary>
    /// Fills each field, with edge cases inside: a second Item that leaves name and pos at their
    /// defaults, an empty list under key 2, rows of unequal length and a JSON null.
    /// </summary>
    public static IMessage Sample() => new Hero
    {
        id = new Identity(1, 2, 3, 4),
        level = 7,
        name = "hero",
        items = [new Item { id = 1, name = "sword", pos = new Point(3, 4) }, new Item { id = 2 }],
        stats = new() { [1] = [10, 20], [2] = [] },
        grid = [[1, 2], [3]],
        empties = [new Empty(), new Empty()],
        inner = new Item { id = 9, name = "inner" },
        data = JsonNode.Parse("""{"a":[1,2,"x"],"b":null}"""),
    };

    /// <summary>
    /// The caller receives the buffer undisposed and takes over its ownership.
    /// </summary>
    public static ByteBuffer SampleBuffer()
    {
        var buffer = new ByteBuffer(256);
        Archive.Write(buffer, Sample());
        return buffer;
    }

    /// <summary>
    /// The bare Hero covers empty collections and null inner and data, which the filled sample does
    /// not.
    /// </summary>
    public static List<byte[]> Seeds() =>
    [
        Targets.Bytes(Sample()),
        Targets.Bytes(new Hero()),
        Targets.Bytes(new Item { id = -1, name = "a", pos = new Point(-5, 5) }),
        Targets.Bytes(new Empty()),
    ];

    private sealed class Hero : IMessage
    {
        /// <summary>
        /// The ID is the factory key, so the three message types here need different values.
        /// </summary>
        public const int ID = 0x0F00_0001;
        public Identity id = new();
        public int level;
        public string name = "";
        public List<Item> items = [];
        public Dictionary<int, List<int>> stats = [];
        public List<List<int>> grid = [];
        public List<Empty> empties = [];
        public IMessage? inner;
        public JsonNode? data;

        public override int __id() => ID;

        /// <summary>
        /// Fields carry no names or tags in this code, so the order must match __write exactly; a
        /// swapped pair would decode one field's bytes as another's.
        /// </summary>
        public override void __read(ByteBuffer DATA)
        {
            Archive.Read(DATA, ref id);
            Archive.Read(DATA, ref level);
            Archive.Read(DATA, ref name);
            Archive.Read(DATA, ref items);
            Archive.Read(DATA, ref stats);
            Archive.Read(DATA, ref grid);
            Archive.Read(DATA, ref empties);
            // The type of inner is chosen by the data, so a mutated input can place a Hero inside
            // a Hero and nest further.
            Archive.Read(DATA, ref inner);
            Archive.Read(DATA, ref data);
        }

        public override void __write(ByteBuffer DATA)
        {
            Archive.Write(DATA, id);
            Archive.Write(DATA, level);
            Archive.Write(DATA, name);
            Archive.Write(DATA, items);
            Archive.Write(DATA, stats);
            Archive.Write(DATA, grid);
            Archive.Write(DATA, empties);
            Archive.Write(DATA, inner);
            Archive.Write(DATA, data);
        }

        /// <summary>
        /// Level and name are copied directly, being a value and an immutable string; the other
        /// fields go through Archive.Clone.
        /// </summary>
        public override IMessage __clone() => new Hero { id = Archive.Clone(id), level = level, name = name, items = Archive.Clone(items), stats = Archive.Clone(stats), grid = Archive.Clone(grid), empties = Archive.Clone(empties), inner = Archive.Clone(inner), data = Archive.Clone(data) };
    }

    private sealed class Item : IMessage
    {
        public const int ID = 0x0F00_0002;
        public int id;
        public string name = "";
        public Point pos = new();

        public override int __id() => ID;

        public override void __read(ByteBuffer DATA)
        {
            Archive.Read(DATA, ref id);
            Archive.Read(DATA, ref name);
            Archive.Read(DATA, ref pos);
        }

        public override void __write(ByteBuffer DATA)
        {
            Archive.Write(DATA, id);
            Archive.Write(DATA, name);
            Archive.Write(DATA, pos);
        }

        public override IMessage __clone() => new Item { id = id, name = name, pos = Archive.Clone(pos) };
    }

    /// <summary>
    /// Its body takes no bytes, so reading one never runs out of input by itself. That makes a list
    /// of these a test of counts the data does not back.
    /// </summary>
    private sealed class Empty : IMessage
    {
        public const int ID = 0x0F00_0003;

        public override int __id() => ID;

        public override void __read(ByteBuffer DATA)
        {
        }

        public override void __write(ByteBuffer DATA)
        {
        }

        public override IMessage __clone() => new Empty();
    }
}
