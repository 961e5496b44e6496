/*
 * Times a hand-written binary message against two library serializers on equal data, with one
 * category for writing and one for reading. Setup fills one sample, copies it into the peer type
 * and serializes each once, so the read benchmarks start from ready byte arrays. The write
 * benchmarks reuse their buffers: each rewinds its own before writing and returns the written
 * length. Field order alone ties the hand-written write and read methods together, while the peer
 * type carries numbered keys. BenchmarkGeneratedMessage uses the same message types and sample, so
 * a change to them changes its comparison too.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MemoryPack;
using MessagePack;
using ZD.Net;

namespace Benchmarks;

/// <summary>
/// One message of 20 fields (7 int32, 5 int64, 5 strings, a list of 10 points, a map of 5 entries, one embedded
/// message) serialized and deserialized through Archive, against the same data with MemoryPack and MessagePack.
/// Every serializer writes into an output buffer it reuses, and reads into a fresh object.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public partial class BenchmarkArchive
{
    /// <summary>
    /// Each category has a baseline of its own, so a write is compared only with writes and a read
    /// only with reads.
    /// </summary>
    private const string Serialize = "Serialize";
    private const string Deserialize = "Deserialize";

    private readonly ArrayBufferWriter<byte> _writer = new(1024);
    private ByteBuffer _archiveBuffer = new(1024);
    private ArchiveMessage _archive = new();
    private PeerMessage _peer = new();
    private byte[] _archiveBytes = [];
    private byte[] _memoryPackBytes = [];
    private byte[] _messagePackBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        Archive.Init();
        // The item type is registered before the first __write below, which hands a weapon of that
        // type to Archive.Write.
        ArchiveTrait.AddStruct<ArchiveItem>();
        _archive = ArchiveMessage.Sample();
        _peer = PeerMessage.From(_archive);

        _archiveBuffer = new ByteBuffer(1024);
        _archive.__write(_archiveBuffer);
        // ArchiveRead takes this array at its full Length, so it has to hold the message alone,
        // without the buffer's spare capacity.
        _archiveBytes = _archiveBuffer.toBytes(0, -1);
        _memoryPackBytes = MemoryPackSerializer.Serialize(_peer);
        _messagePackBytes = MessagePackSerializer.Serialize(_peer);
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Serialize)]
    public int ArchiveWrite()
    {
        // The buffer keeps its pooled array, as a connection's send buffer does between packets.
        _archiveBuffer.seekFromBeg(0);
        // The length is reset apart from the position, so the value returned below counts the
        // bytes of this run only.
        _archiveBuffer.length = 0;
        _archive.__write(_archiveBuffer);
        return _archiveBuffer.length;
    }

    [Benchmark, BenchmarkCategory(Serialize)]
    public int MemoryPackWrite()
    {
        // Without the reset the writer would append to the last run's output and keep growing.
        // Unlike Clear, ResetWrittenCount does not zero the old bytes, which would add to the
        // measured time.
        _writer.ResetWrittenCount();
        MemoryPackSerializer.Serialize(_writer, _peer);
        return _writer.WrittenCount;
    }

    [Benchmark, BenchmarkCategory(Serialize)]
    public int MessagePackWrite()
    {
        _writer.ResetWrittenCount();
        MessagePackSerializer.Serialize(_writer, _peer);
        return _writer.WrittenCount;
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Deserialize)]
    public ArchiveMessage ArchiveRead()
    {
        var message = new ArchiveMessage();
        // A new view over the same array starts reading at offset 0 on each call. Its allocation
        // falls in the measured part, as the message's does.
        message.__read(new ByteBuffer(_archiveBytes, 0, _archiveBytes.Length));
        return message;
    }

    [Benchmark, BenchmarkCategory(Deserialize)]
    public PeerMessage? MemoryPackRead() => MemoryPackSerializer.Deserialize<PeerMessage>(_memoryPackBytes);

    [Benchmark, BenchmarkCategory(Deserialize)]
    public PeerMessage MessagePackRead() => MessagePackSerializer.Deserialize<PeerMessage>(_messagePackBytes);

    /// <summary>The message as the game modules' generator writes it.</summary>
    public sealed class ArchiveMessage : IMessage
    {
        public int level, hp, mp, attack, defence, speed, luck;
        public long exp, gold, loginTime, guildId, rank;
        public string name = "", title = "", guild = "", motto = "", avatar = "";
        /// <summary>
        /// The containers and the item start non-null, so PeerMessage.From can walk them even on a
        /// message that nobody has filled.
        /// </summary>
        public List<Point> path = [];
        public Dictionary<int, string> titles = [];
        public ArchiveItem weapon = new();

        /// <summary>
        /// Fixed values keep the data equal from run to run and vary its shape: negative numbers,
        /// longs beyond the int range, and a name with characters outside ASCII. The path runs from
        /// (0, 0) to (900, -450) in ten points, and the map from key 11 with "title 1" to key 55
        /// with "title 5".
        /// </summary>
        public static ArchiveMessage Sample() => new()
        {
            level = 87, hp = 123_456, mp = 7_890, attack = 4_321, defence = 3_210, speed = 120, luck = -7,
            exp = 9_876_543_210, gold = 123_456_789_012, loginTime = 1_718_000_000_000, guildId = -42, rank = 3,
            name = "勇者 of the north", title = "Dragon slayer", guild = "guild-42", motto = "onward", avatar = "hero_07",
            path = [.. Enumerable.Range(0, 10).Select(i => new Point(i * 100, -i * 50))],
            titles = Enumerable.Range(1, 5).ToDictionary(i => i * 11, i => "title " + i),
            weapon = new ArchiveItem { id = 5001, count = 1, name = "flame sword" },
        };

        public override int __id() => 0x0B01_0001;

        /// <summary>
        /// Reads the fields in exactly the order __write writes them. No field number is passed, so
        /// swapping two lines of one type, say hp and mp, would still compile and put each value in
        /// the wrong field. Passing by ref lets Archive.Read store into the field, whose type
        /// decides what is read.
        /// </summary>
        public override void __read(ByteBuffer data)
        {
            Archive.Read(data, ref level);
            Archive.Read(data, ref hp);
            Archive.Read(data, ref mp);
            Archive.Read(data, ref attack);
            Archive.Read(data, ref defence);
            Archive.Read(data, ref speed);
            Archive.Read(data, ref luck);
            Archive.Read(data, ref exp);
            Archive.Read(data, ref gold);
            Archive.Read(data, ref loginTime);
            Archive.Read(data, ref guildId);
            Archive.Read(data, ref rank);
            Archive.Read(data, ref name);
            Archive.Read(data, ref title);
            Archive.Read(data, ref guild);
            Archive.Read(data, ref motto);
            Archive.Read(data, ref avatar);
            Archive.Read(data, ref path);
            Archive.Read(data, ref titles);
            Archive.Read(data, ref weapon);
        }

        /// <summary>
        /// This order is also the one the field numbers of GeneratedMessage follow, and its
        /// benchmark's Setup throws if the bytes differ. A field added or moved here therefore has
        /// to change in __read and there as well.
        /// </summary>
        public override void __write(ByteBuffer data)
        {
            Archive.Write(data, level);
            Archive.Write(data, hp);
            Archive.Write(data, mp);
            Archive.Write(data, attack);
            Archive.Write(data, defence);
            Archive.Write(data, speed);
            Archive.Write(data, luck);
            Archive.Write(data, exp);
            Archive.Write(data, gold);
            Archive.Write(data, loginTime);
            Archive.Write(data, guildId);
            Archive.Write(data, rank);
            Archive.Write(data, name);
            Archive.Write(data, title);
            Archive.Write(data, guild);
            Archive.Write(data, motto);
            Archive.Write(data, avatar);
            Archive.Write(data, path);
            Archive.Write(data, titles);
            Archive.Write(data, weapon);
        }

        public override IMessage __clone() => throw new NotSupportedException();
    }

    /// <summary>
    /// The embedded message, written as the last field of ArchiveMessage. Its own __write and
    /// __read must agree on the order id, count, name.
    /// </summary>
    public sealed class ArchiveItem : IMessage
    {
        public int id, count;
        public string name = "";

        public override int __id() => 0x0B01_0002;

        public override void __read(ByteBuffer data)
        {
            Archive.Read(data, ref id);
            Archive.Read(data, ref count);
            Archive.Read(data, ref name);
        }

        public override void __write(ByteBuffer data)
        {
            Archive.Write(data, id);
            Archive.Write(data, count);
            Archive.Write(data, name);
        }

        public override IMessage __clone() => throw new NotSupportedException();
    }

    /// <summary>
    /// The same fields for the peers, annotated for both of them. The containers and the item start empty-handed:
    /// the peers build their own while reading and would otherwise throw away ones made by the constructor.
    /// </summary>
    [MemoryPackable, MessagePackObject]
    public partial class PeerMessage
    {
        /// <summary>
        /// MessagePack writes integer-keyed members as an array with the key as the index, so no
        /// names go into the output. MemoryPack ignores these keys and goes by declaration order,
        /// so moving a line changes its bytes even when the key stays.
        /// </summary>
        [Key(0)] public int level;
        [Key(1)] public int hp;
        [Key(2)] public int mp;
        [Key(3)] public int attack;
        [Key(4)] public int defence;
        [Key(5)] public int speed;
        [Key(6)] public int luck;
        [Key(7)] public long exp;
        [Key(8)] public long gold;
        [Key(9)] public long loginTime;
        [Key(10)] public long guildId;
        [Key(11)] public long rank;
        [Key(12)] public string name = "";
        [Key(13)] public string title = "";
        [Key(14)] public string guild = "";
        [Key(15)] public string motto = "";
        [Key(16)] public string avatar = "";
        [Key(17)] public List<PeerPoint> path = null!;
        [Key(18)] public Dictionary<int, string> titles = null!;
        [Key(19)] public PeerItem weapon = null!;

        /// <summary>
        /// Builds a new list, map and item for the peer; only the immutable strings are shared. A
        /// field left out here would be serialized with its default value, and the serializers
        /// would no longer work on equal data.
        /// </summary>
        public static PeerMessage From(ArchiveMessage m) => new()
        {
            level = m.level, hp = m.hp, mp = m.mp, attack = m.attack, defence = m.defence, speed = m.speed, luck = m.luck,
            exp = m.exp, gold = m.gold, loginTime = m.loginTime, guildId = m.guildId, rank = m.rank,
            name = m.name, title = m.title, guild = m.guild, motto = m.motto, avatar = m.avatar,
            path = [.. m.path.Select(p => new PeerPoint { x = p.x, z = p.z })],
            titles = new(m.titles),
            weapon = new PeerItem { id = m.weapon.id, count = m.weapon.count, name = m.weapon.name },
        };
    }

    [MemoryPackable, MessagePackObject]
    public partial class PeerPoint
    {
        [Key(0)] public int x;
        [Key(1)] public int z;
    }

    [MemoryPackable, MessagePackObject]
    public partial class PeerItem
    {
        /// <summary>
        /// Same fields in the same order as ArchiveItem, from which From fills them.
        /// </summary>
        [Key(0)] public int id;
        [Key(1)] public int count;
        [Key(2)] public string name = "";
    }
}
