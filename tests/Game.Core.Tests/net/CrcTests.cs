/*
 * Checks CRC.CRC32 in two ways: against fixed values for short strings, and against TableCrc, a
 * byte-at-a-time loop over CRC.CRC32_TABLE, for random data of many lengths. TableCrc reads the
 * same table that CRC publishes, so its verdict rests on the table entries and known values
 * checked separately. Empty and out-of-range arguments have tests of their own.
 */
using System.Text;
using ZD.Net;

namespace ZD.Tests.Net;

public class CrcTests
{
    [Theory]
    [InlineData("123456789", 0x58E3FA20u)]
    [InlineData("abc", 0x562F9CCDu)]
    public void Check_values_start_at_zero_without_final_inversion(string text, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, CRC.CRC32(bytes, 0, bytes.Length));

        // The same bytes inside a larger array, addressed by index.
        var padded = new byte[bytes.Length + 11];
        // Six zero bytes follow the text; reading past the given size would change the result.
        bytes.CopyTo(padded, 5);
        Assert.Equal(expected, CRC.CRC32(padded, 5, bytes.Length));
    }

    [Fact]
    public void The_table_is_the_reflected_castagnoli_table()
    {
        Assert.Equal(256, CRC.CRC32_TABLE.Length);
        // With this entry zero, leading zero bytes leave a CRC of zero unchanged.
        Assert.Equal(0u, CRC.CRC32_TABLE[0]);
        Assert.Equal(0xF26B8303u, CRC.CRC32_TABLE[1]);
        Assert.Equal(0xAD7D5351u, CRC.CRC32_TABLE[255]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void No_bytes_give_zero(int size)
    {
        // A size of zero or less returns before any range error.
        Assert.Equal(0u, CRC.CRC32([1, 2, 3], 2, size));
        Assert.Equal(0u, CRC.CRC32([], 0, size));
    }

    [Fact]
    public void A_range_outside_the_array_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CRC.CRC32(new byte[4], 2, 3));
        // Here -1 + 2 = 1 lies within the array, so the start must be checked as well as the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => CRC.CRC32(new byte[4], -1, 2));
    }

    [Fact]
    public void The_fast_path_equals_the_table_on_every_length_up_to_4096()
    {
        var random = new Random(20261223);
        // The largest start is 7, and 7 + 4096 = 4103 still fits in 4104 bytes.
        var data = new byte[4096 + 8];
        for (int size = 0; size <= 4096; size++)
        {
            random.NextBytes(data);
            int idx = random.Next(0, 8);
            Assert.Equal(TableCrc(data, idx, size), CRC.CRC32(data, idx, size));
        }
    }

    // Three chains run over three blocks of 64, 1024, 16384 or 262144 bytes: lengths just short of and past
    // three blocks of each, and lengths that leave work for every smaller block and the single chain.
    [Theory]
    [InlineData(191)]
    [InlineData(192)]
    [InlineData(3071)]
    [InlineData(3072 + 191 + 7)]
    [InlineData(49151)]
    [InlineData(49152)]
    [InlineData(49152 + 3072 + 192 + 5)]
    [InlineData(786431)]
    [InlineData(786432)]
    [InlineData(786432 + 49152 + 3072 + 192 + 7)]
    [InlineData(2 * 786432 + 2 * 49152 + 100)]
    [InlineData(1 << 20)]
    public void Long_inputs_split_across_chains_equal_the_table(int size)
    {
        var data = new byte[size + 3];
        new Random(size).NextBytes(data);
        Assert.Equal(TableCrc(data, 3, size), CRC.CRC32(data, 3, size));
    }

    /// <summary>
    /// The low byte of crc ^ data picks the entry: from zero, the single byte 0x01 gives entry 1,
    /// 0xF26B8303.
    /// </summary>
    private static uint TableCrc(byte[] data, int idx, int size)
    {
        uint crc = 0;
        for (int i = idx; i < idx + size; i++)
            crc = CRC.CRC32_TABLE[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
