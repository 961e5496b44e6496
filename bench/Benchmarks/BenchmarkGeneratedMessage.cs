/*
 * Times a message whose serialization is generated from attributes against a hand-written twin and
 * MemoryPack. Setup reads the hand-written message's bytes into the generated one, which gives
 * both the same values, then checks that the generated one writes those bytes back. The write
 * benchmarks rewind and fill a shared buffer or writer; the round trips call them and read
 * straight from what they left there. A field added, dropped or moved in one message needs the
 * same change in the other to pass that check.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MemoryPack;
using ZD.Net;

namespace Benchmarks;

/// <summary>
/// The 20-field message of <see cref="BenchmarkArchive"/> generated from its definition, against the same message
/// written by hand and against MemoryPack, writing into a reused buffer and reading into a fresh object, each
/// alone and one after the other. Ratio is against the hand-written message; "vs MemoryPack" against MemoryPack.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PeerRatioColumn.AgainstMemoryPack))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public partial class BenchmarkGeneratedMessage
{
    private const string Serialize = "Serialize";
    private const string Deserialize = "Deserialize";
    private const string RoundTrip = "RoundTrip";

    private readonly ArrayBufferWriter<byte> _writer = new(1024);
    private ByteBuffer _buffer = new(1024);
    private BenchmarkArchive.ArchiveMessage _handWritten = new();
    private GeneratedMessage _generated = new();
    private BenchmarkArchive.PeerMessage _peer = new();
    private byte[] _bytes = [];
    private byte[] _memoryPackBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        Archive.Init();
        ArchiveTrait.AddStruct<BenchmarkArchive.ArchiveItem>();
        // All registrations come before the first message is written or read: the hand-written
        // item by its type, then the registry class.
        Archive.SetupRegister(typeof(BenchMessages));
        _handWritten = BenchmarkArchive.ArchiveMessage.Sample();
        _peer = BenchmarkArchive.PeerMessage.From(_handWritten);

        _buffer = new ByteBuffer(1024);
        _handWritten.__write(_buffer);
        _bytes = _buffer.toBytes(0, -1);
        _generated = new GeneratedMessage();
        _generated.__read(new ByteBuffer(_bytes, 0, _bytes.Length));
        // GeneratedWrite has to be evaluated first, because it rewinds _buffer and fills it with
        // the bytes that the right-hand side compares. The length test also spares the comparison
        // when the sizes already differ.
        if (GeneratedWrite() != _bytes.Length || !_buffer.toBytes(0, -1).AsSpan().SequenceEqual(_bytes))
            throw new InvalidOperationException("The generated message writes other bytes than the hand-written one");
        _memoryPackBytes = MemoryPackSerializer.Serialize(_peer);
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Serialize)]
    public int HandWrittenWrite()
    {
        _buffer.seekFromBeg(0);
        _buffer.length = 0;
        _handWritten.__write(_buffer);
        return _buffer.length;
    }

    [Benchmark, BenchmarkCategory(Serialize)]
    public int GeneratedWrite()
    {
        _buffer.seekFromBeg(0);
        _buffer.length = 0;
        _generated.__write(_buffer);
        return _buffer.length;
    }

    [Benchmark, BenchmarkCategory(Serialize)]
    public int MemoryPackWrite()
    {
        _writer.ResetWrittenCount();
        MemoryPackSerializer.Serialize(_writer, _peer);
        return _writer.WrittenCount;
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Deserialize)]
    public BenchmarkArchive.ArchiveMessage HandWrittenRead()
    {
        var message = new BenchmarkArchive.ArchiveMessage();
        message.__read(new ByteBuffer(_bytes, 0, _bytes.Length));
        return message;
    }

    [Benchmark, BenchmarkCategory(Deserialize)]
    public GeneratedMessage GeneratedRead()
    {
        var message = new GeneratedMessage();
        message.__read(new ByteBuffer(_bytes, 0, _bytes.Length));
        return message;
    }

    [Benchmark, BenchmarkCategory(Deserialize)]
    public BenchmarkArchive.PeerMessage? MemoryPackRead() => MemoryPackSerializer.Deserialize<BenchmarkArchive.PeerMessage>(_memoryPackBytes);

    [Benchmark(Baseline = true), BenchmarkCategory(RoundTrip)]
    public BenchmarkArchive.ArchiveMessage HandWrittenRoundTrip()
    {
        // Called for its effect on _buffer; the returned length is read again from the buffer
        // below.
        HandWrittenWrite();
        var message = new BenchmarkArchive.ArchiveMessage();
        // Reads from the buffer's own array instead of taking the bytes out with toBytes. That
        // array can be larger than the message, so the view is bounded by the written length.
        message.__read(new ByteBuffer(_buffer.buffer, 0, _buffer.length));
        return message;
    }

    [Benchmark, BenchmarkCategory(RoundTrip)]
    public GeneratedMessage GeneratedRoundTrip()
    {
        GeneratedWrite();
        var message = new GeneratedMessage();
        // Same path as the hand-written round trip, so the two differ only in the message code.
        message.__read(new ByteBuffer(_buffer.buffer, 0, _buffer.length));
        return message;
    }

    [Benchmark, BenchmarkCategory(RoundTrip)]
    public BenchmarkArchive.PeerMessage? MemoryPackRoundTrip()
    {
        MemoryPackWrite();
        // WrittenSpan covers just the bytes MemoryPackWrite produced and is a view, so no array is
        // allocated between the two halves.
        return MemoryPackSerializer.Deserialize<BenchmarkArchive.PeerMessage>(_writer.WrittenSpan);
    }

    [MessageRegistry]
    public static partial class BenchMessages;

    /// <summary>The definition the generator turns into the hand-written message's twin.</summary>
    [Message(0x0B02_0001)]
    public partial class GeneratedMessage
    {
        /// <summary>
        /// Numbered in the order ArchiveMessage.__write uses, starting at 1 where the peer's keys
        /// start at 0: weapon is field 20 here and key 19 there.
        /// </summary>
        [Field(1)] public int level;
        [Field(2)] public int hp;
        [Field(3)] public int mp;
        [Field(4)] public int attack;
        [Field(5)] public int defence;
        [Field(6)] public int speed;
        [Field(7)] public int luck;
        [Field(8)] public long exp;
        [Field(9)] public long gold;
        [Field(10)] public long loginTime;
        [Field(11)] public long guildId;
        [Field(12)] public long rank;
        [Field(13)] public string name;
        [Field(14)] public string title;
        [Field(15)] public string guild;
        [Field(16)] public string motto;
        [Field(17)] public string avatar;
        [Field(18)] public List<Point> path;
        [Field(19)] public Dictionary<int, string> titles;
        [Field(20)] public GeneratedItem weapon;
    }

    [Message(0x0B02_0002)]
    public partial class GeneratedItem
    {
        /// <summary>
        /// The item's bytes are part of the message's, so its order must match ArchiveItem too, or
        /// the check in Setup fails.
        /// </summary>
        [Field(1)] public int id;
        [Field(2)] public int count;
        [Field(3)] public string name;
    }
}
