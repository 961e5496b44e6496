using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace ZD.Net;

/// <summary>
/// CRC-32C (Castagnoli, reflected polynomial 0x82F63B78) as the packet check field uses it: it starts at 0
/// and is not inverted at the end, so it differs from the common CRC-32C of the same bytes.
/// </summary>
public static class CRC
{
    private const uint Polynomial = 0x82F63B78;

    /// <summary>
    /// Block lengths of the three interleaved chains, largest first; shorter input runs one chain. Input far
    /// beyond the caches keeps the step's speed only with blocks much larger than 16 KiB (with 16 KiB it ran at
    /// half speed), presumably as every block starts three streams the hardware prefetcher must pick up again.
    /// </summary>
    private static readonly int[] s_blocks = [262144, 16384, 1024, 64];

    /// <summary>Per block length, the constants that move a chain's CRC past one and two blocks of bytes.</summary>
    private static readonly (ulong One, ulong Two)[] s_shifts = BuildShifts();

    /// <summary>The byte-wise lookup table; entry 1 is 0xF26B8303.</summary>
    public static readonly uint[] CRC32_TABLE = BuildTable();

    /// <summary>The CRC of <paramref name="size"/> bytes of <paramref name="data"/> from <paramref name="idx"/>; 0 when size ≤ 0.</summary>
    public static uint CRC32(byte[] data, int idx, int size)
    {
        if (size <= 0)
            return 0;
        ArgumentNullException.ThrowIfNull(data);
        return Compute(0, data.AsSpan(idx, size));
    }

    /// <summary>Continues <paramref name="crc"/> over <paramref name="bytes"/>.</summary>
    internal static uint Compute(uint crc, ReadOnlySpan<byte> bytes)
    {
        if (Sse42.X64.IsSupported && Pclmulqdq.IsSupported && bytes.Length >= 3 * s_blocks[^1])
            return ComputeInterleaved(crc, bytes);
        return ComputeOneChain(crc, bytes);
    }

    private static uint ComputeOneChain(uint crc, ReadOnlySpan<byte> bytes)
    {
        // The processor's CRC-32C step is this same unseeded, uninverted update, eight bytes at a time;
        // little-endian reads keep the byte order of the table loop.
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8)
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(bytes[i..]));
        var table = CRC32_TABLE;
        for (; i < bytes.Length; i++)
            crc = table[(crc ^ bytes[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// One chain of CRC steps waits on each step's latency; three chains over three adjacent blocks keep
    /// the unit busy. The three partial CRCs join by linearity: the first two are moved past the bytes that
    /// follow them (a carry-less multiply by x^(8n-33) mod P, reduced by one more CRC step) and xored in.
    /// </summary>
    private static uint ComputeInterleaved(uint crc, ReadOnlySpan<byte> bytes)
    {
        ref var start = ref MemoryMarshal.GetReference(bytes);
        nint offset = 0;
        nint length = bytes.Length;
        ulong c0 = crc;
        for (var b = 0; b < s_blocks.Length; b++)
        {
            nint block = s_blocks[b];
            var (one, two) = s_shifts[b];
            while (length - offset >= 3 * block)
            {
                ulong c1 = 0, c2 = 0;
                ref var p = ref Unsafe.Add(ref start, offset);
                for (nint i = 0; i < block; i += 8)
                {
                    c0 = Sse42.X64.Crc32(c0, Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref p, i)));
                    c1 = Sse42.X64.Crc32(c1, Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref p, i + block)));
                    c2 = Sse42.X64.Crc32(c2, Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref p, i + 2 * block)));
                }
                var moved = CarrylessMultiply(c0, two) ^ CarrylessMultiply(c1, one);
                c0 = c2 ^ Sse42.X64.Crc32(0, moved);
                offset += 3 * block;
            }
        }
        return ComputeOneChain((uint)c0, bytes[(int)offset..]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong CarrylessMultiply(ulong a, ulong b) =>
        Pclmulqdq.CarrylessMultiply(Vector128.CreateScalar(a), Vector128.CreateScalar(b), 0x00).ToScalar();

    private static (ulong, ulong)[] BuildShifts()
    {
        var shifts = new (ulong, ulong)[s_blocks.Length];
        for (var b = 0; b < s_blocks.Length; b++)
            shifts[b] = (PowerOfX(8 * s_blocks[b] - 33), PowerOfX(16 * s_blocks[b] - 33));
        return shifts;
    }

    /// <summary>x^<paramref name="exponent"/> mod P in the reflected form (x^0 is the top bit), by repeated squaring.</summary>
    private static ulong PowerOfX(int exponent)
    {
        uint result = 0x80000000;
        uint square = 0x40000000;
        for (; exponent > 0; exponent >>= 1)
        {
            if ((exponent & 1) != 0)
                result = MultiplyModP(result, square);
            square = MultiplyModP(square, square);
        }
        return result;
    }

    /// <summary>The product of two polynomials mod P in the reflected form.</summary>
    private static uint MultiplyModP(uint a, uint b)
    {
        uint product = 0;
        // Bit by bit from x^0 up: add b·x^k where a has x^k.
        for (uint bit = 0x80000000; bit != 0; bit >>= 1)
        {
            if ((a & bit) != 0)
                product ^= b;
            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }
        return product;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
