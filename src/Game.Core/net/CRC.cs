using System.Buffers.Binary;
using System.Numerics;

namespace ZD.Net;

/// <summary>
/// CRC-32C (Castagnoli, reflected polynomial 0x82F63B78) as the packet check field uses it: it starts at 0
/// and is not inverted at the end, so it differs from the common CRC-32C of the same bytes.
/// </summary>
public static class CRC
{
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

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0x82F63B78 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
