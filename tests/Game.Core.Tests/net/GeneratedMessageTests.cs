/*
 * Checks that messages declared in the Generated namespace behave like their hand-written
 * counterparts. Written and Read turn a message into bytes and back through __write and __read,
 * and the tests compare those bytes with golden hex or with what the hand-written classes produce.
 * Cloning, type ids, command lookup and reply callbacks are covered too. The type registrations
 * made in the constructor must come first, because polymorphic fields and MessageFactory find
 * classes by type id.
 */
using ZD.Net;
using Generated = ZD.Tests.Net.Generated;

namespace ZD.Tests.Net;

/// <summary>Generated messages against the hand-written ones: the same bytes, the same reads, deep clones.</summary>
public class GeneratedMessageTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so both registrations run repeatedly in one
    /// process and have to tolerate that.
    /// </summary>
    public GeneratedMessageTests()
    {
        SampleRegistry.Setup();
        Archive.SetupRegister(typeof(Generated.TestMessages));
    }

    private static byte[] Written(IMessage message)
    {
        using var buf = new ByteBuffer(0);
        message.__write(buf);
        return buf.toBytes(0, -1);
    }

    private static T Read<T>(byte[] bytes)
        where T : IMessage, new()
    {
        var message = new T();
        var buf = new ByteBuffer(bytes, 0, bytes.Length);
        message.__read(buf);
        // A reader that stops early would otherwise pass unnoticed, so leftover bytes fail every
        // test that reads through here.
        Assert.Equal(0, buf.avaliable);
        return message;
    }

    [Fact]
    public void A_generated_message_is_written_as_its_golden_bytes()
    {
        var sword = new Generated.ItemInfo { id = 2, name = "a", pos = new Point(1, -1) };
        // Little-endian throughout: id 2 is 02000000, the name is length 01 plus 61, and the point
        // is two 32-bit integers, with -1 as FFFFFFFF.
        Assert.Equal("020000000161" + "01000000FFFFFFFF", Bytes.Hex(Written(sword)));

        var buf = new ByteBuffer(0);
        // The cast selects the polymorphic form, which puts the type id 0x0A020001 in front as
        // 0100020A.
        Archive.Write(buf, (IMessage)sword);
        Assert.Equal("0100020A" + "020000000161" + "01000000FFFFFFFF", Bytes.Hex(buf));
    }

    [Fact]
    public void Hand_written_bytes_read_into_generated_messages_and_are_written_back_unchanged()
    {
        var hero = new HeroInfo
        {
            owner = new Identity(1, 2, 300, -5), level = 9, exp = -1, name = "勇者",
            weapon = new ItemInfo { id = 7, name = "axe", pos = new Point(3, 4) },
            bag = [new ItemInfo { id = 1 }, new ItemInfo { id = 2, name = "b" }],
            titles = new() { [3] = "three", [1] = "one" },
            extra = new ItemInfo { id = 5 },
            profile = new System.Text.Json.Nodes.JsonObject { ["k"] = 1.0 },
        };
        var bytes = Written(hero);
        var generated = Read<Generated.HeroInfo>(bytes);
        Assert.Equal(bytes, Written(generated));
        Assert.Equal("axe", generated.weapon.name);
        // An IMessage field is created from the type id in the bytes, so it becomes the
        // hand-written class even inside a generated hero.
        Assert.IsType<ItemInfo>(generated.extra);

        var filler = new ArchiveRoundTripTests.Filler(new Random(20261224));
        for (int i = 0; i < 200; i++)
        {
            bytes = Written(filler.Message());
            var shapes = Read<Generated.AllShapes>(bytes);
            Assert.Equal(bytes, Written(shapes));

            var again = Read<Generated.AllShapes>(Written(shapes));
            Graph.AssertEqual(shapes, again, $"message {i}");
            var clone = (Generated.AllShapes)shapes.__clone();
            Graph.AssertEqual(shapes, clone, $"clone {i}");
            // Equal content would not reveal a list shared by the original and its clone, so the
            // two sets of mutable objects are intersected by reference.
            Assert.Empty(Graph.Mutables(shapes).Intersect(Graph.Mutables(clone), ReferenceEqualityComparer.Instance));
            Assert.Equal(bytes, Written(clone));
        }
    }

    [Fact]
    public void An_optional_message_travels_with_its_type_id_and_may_be_absent()
    {
        var tree = new Generated.TreeNode { value = 1, next = new Generated.TreeNode { value = 2 }, children = [new() { value = 3 }] };
        var bytes = Written(tree);
        // Value 1, then the type id and value 2 of next, whose own next is a zero id and whose
        // child count is 00. The root's count 01 follows, and its child has no type id because the
        // list fixes its type.
        Assert.Equal("01000000" + "0300020A" + "02000000" + "00000000" + "00" + "01" + "03000000" + "00000000" + "00", Bytes.Hex(bytes));

        var read = Read<Generated.TreeNode>(bytes);
        Assert.Equal(2, read.next!.value);
        Assert.Null(read.next.next);
        Assert.Equal(3, read.children[0].value);

        // Another message where a tree node belongs is bad data, refused rather than stored.
        var wrong = Bytes.Reader("01000000" + "0100020A" + "00000000" + "00" + "0000000000000000" + "00");
        // After value 1 come the id and full body of a registered ItemInfo, so only the type is
        // wrong and the cast is what fails.
        Assert.Throws<InvalidCastException>(() => new Generated.TreeNode().__read(wrong));
    }

    [Fact]
    public void Registration_binds_type_ids_codecs_and_query_commands()
    {
        Assert.IsType<Generated.LevelUp>(MessageFactory.Create(Generated.LevelUp.TypeId));
        // The factory result keeps the field initializer: level is 1 without being read.
        Assert.Equal(1, ((Generated.LevelUp)MessageFactory.Create(Generated.LevelUp.TypeId)!).level);
        Assert.NotNull(ArchiveTrait<Generated.ItemInfo>.Read);
        Assert.True(CommandFactory.IsQueryCmd(Generated.HeroQuery.Command));
        Assert.False(CommandFactory.IsQueryCmd(Generated.LevelUp.Command));
        Assert.Equal(501u, Command<Generated.HeroQuery>());
    }

    /// <summary>
    /// The cases are a full reply, a success without a body, an error code passed through, and a
    /// body cut inside its first integer, which is reported as code 1.
    /// </summary>
    [Theory]
    [InlineData(0u, "05000000" + "0161" + "0100000002000000", "0 a")]
    [InlineData(0u, null, "0 none")]
    [InlineData(2u, null, "2 none")]
    [InlineData(0u, "050000", "1 none")]
    public void A_reply_callback_reads_its_reply_or_reports_why_there_is_none(uint error, string? body, string expected)
    {
        using var log = new Engine.LogCapture();
        string? heard = null;
        var callback = new ReplyCallback<Generated.ItemInfo>((code, reply) => heard = $"{code} {reply?.name ?? "none"}");
        callback.invoke(error, body is null ? null : Bytes.Reader(body));
        Assert.Equal(expected, heard);
        // The log entry must appear for the unreadable body and be absent in the other cases.
        Assert.Equal(expected == "1 none", log.Texts.Any(t => t.StartsWith("Reply of command 0 does not read as ItemInfo", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Reads the static Command through the type parameter; the constraint also makes the compiler
    /// check that the request answers with HeroInfo.
    /// </summary>
    private static uint Command<T>()
        where T : IRequest<Generated.HeroInfo> => T.Command;
}
