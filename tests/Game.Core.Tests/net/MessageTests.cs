/*
 * Checks the message and command registries, the callback wrapper and the opcode packet with two
 * small private message types. The registries are static and nothing here removes an entry, so the
 * tests use ids of their own. The round trip runs from Move.__write into a buffer, back to
 * position 0, then through MessageFactory.Create and __read into a second object.
 */
using ZD.Net;

namespace ZD.Tests.Net;

public class MessageTests
{
    private sealed class Move : IMessage
    {
        public const int Id = 0x4D0E_0001;
        public int step;
        public string who = "";

        public Move()
        {
        }

        private Move(Move O)
            : base(O)
        {
            step = O.step;
            who = O.who;
        }

        public override int __id() => Id;

        public override void __read(ByteBuffer DATA)
        {
            step = DATA.getInt32();
            who = DATA.getString();
        }

        /// <summary>
        /// Must write the fields in the order __read takes them, because the buffer holds no field
        /// names.
        /// </summary>
        public override void __write(ByteBuffer DATA)
        {
            DATA.setInt32(step);
            DATA.setString(who);
        }

        public override IMessage __clone() => new Move(this);
    }

    /// <summary>
    /// Differs from Move in type only as far as the factory test cares, so IsType shows which of
    /// two creators was kept.
    /// </summary>
    private sealed class OtherMove : IMessage
    {
        public override int __id() => Move.Id;

        public override void __read(ByteBuffer DATA)
        {
        }

        public override void __write(ByteBuffer DATA)
        {
        }

        public override IMessage __clone() => new OtherMove();
    }

    [Fact]
    public void The_first_creator_of_an_id_wins_and_unknown_ids_give_no_message()
    {
        const int id = 0x4D0E_0100;
        Assert.True(MessageFactory.Add(id, () => new Move()));
        Assert.False(MessageFactory.Add(id, () => new OtherMove()));
        Assert.IsType<Move>(MessageFactory.Create(id));
        // Create runs the creator again on each call, so messages are not shared between callers.
        Assert.NotSame(MessageFactory.Create(id), MessageFactory.Create(id));
        Assert.Null(MessageFactory.Create(id + 1));
        // A refused null creator leaves no entry behind: Create still gives null for that id.
        Assert.Throws<ArgumentNullException>(() => MessageFactory.Add(id + 2, null!));
        Assert.Null(MessageFactory.Create(id + 2));
    }

    [Fact]
    public void A_created_message_reads_what_another_wrote()
    {
        MessageFactory.Add(Move.Id, () => new Move());
        using var buf = new ByteBuffer(0);
        new Move { step = -3, who = "勇者" }.__write(buf);
        // Reading starts at the current position, so go back to the first written byte.
        buf.position = 0;

        var read = (Move)MessageFactory.Create(Move.Id)!;
        read.__read(buf);
        Assert.Equal((-3, "勇者"), (read.step, read.who));
        Assert.Equal(0, buf.avaliable);
    }

    [Fact]
    public void Query_commands_are_added_once()
    {
        // Holds only while nothing in the process has added 7 before this test.
        Assert.False(CommandFactory.IsQueryCmd(7));
        Assert.True(CommandFactory.AddQueryCmd(7));
        Assert.False(CommandFactory.AddQueryCmd(7));
        Assert.True(CommandFactory.IsQueryCmd(7));
        Assert.False(CommandFactory.IsQueryCmd(8));
    }

    [Fact]
    public void Network_callback_handler_passes_the_reply_to_its_function()
    {
        (uint, ByteBuffer?)? got = null;
        // got starts as null, which tells a call carrying null data from no call at all.
        Callback cb = new NetworkCallbackHandler((err, data) => got = (err, data));
        cb.invoke(2, null);
        Assert.Equal((2u, (ByteBuffer?)null), got);

        var payload = new ByteBuffer(0);
        cb.invoke(0, payload);
        Assert.Same(payload, got!.Value.Item2);
    }

    [Fact]
    public void Opcode_packet_leaves_the_routing_fields_empty()
    {
        var packet = new OpcodePacket(12, [1]);
        Assert.Equal((0u, 0u, 0u, (ByteBuffer?)null), (packet._command, packet._callback, packet._error, packet._data));
        Assert.Equal(12, packet._opcode);
    }
}
