using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using ZD.Net;

namespace Benchmarks;

/// <summary>
/// The packet check CRC through <see cref="CRC.CRC32"/> (three interleaved chains of the processor step on
/// long input) against System.IO.Hashing's CRC-32C of the same bytes (same polynomial, but seeded and
/// inverted, so the values differ while the work is the same). The setup checks both against the byte-wise
/// table loop with the library's parameter set matching ours.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ThroughputColumn.Config))]
public class BenchmarkCrc
{
    private byte[] _data = [];

    [Params(64, 1024, 65536, 256 << 20)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        new Random(42).NextBytes(_data);
        var table = TableLoop();
        if (table != CRC.CRC32(_data, 0, _data.Length))
            throw new InvalidOperationException("CRC.CRC32 differs from the table loop");
        var sameVariant = Crc32ParameterSet.Create(0x1EDC6F41, 0, 0, true);
        if (Crc32.HashToUInt32(sameVariant, _data) != table)
            throw new InvalidOperationException("the library's CRC-32C from 0 without inversion differs from the table loop");
    }

    [Benchmark(Baseline = true)]
    public uint SystemIoHashingCrc32C() => Crc32.HashToUInt32(Crc32ParameterSet.Crc32C, _data);

    [Benchmark]
    public uint Crc32Method() => CRC.CRC32(_data, 0, _data.Length);

    private uint TableLoop()
    {
        var table = CRC.CRC32_TABLE;
        uint crc = 0;
        foreach (var b in _data)
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
