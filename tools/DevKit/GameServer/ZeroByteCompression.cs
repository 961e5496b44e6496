namespace DevKit;

/// <summary>
/// The zero-byte scheme the server may apply to a packet body: groups of one mask byte and up to eight literals,
/// the mask's bits from the most significant down marking the output bytes that are zero.
/// </summary>
public static class ZeroByteCompression
{
    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        var output = new byte[data.Length + (data.Length + 7) / 8];
        int o = 0;
        for (int start = 0; start < data.Length; start += 8)
        {
            int maskAt = o++;
            int mask = 0;
            int end = Math.Min(start + 8, data.Length);
            for (int i = start; i < end; i++)
            {
                int bit = 0x80 >> (i - start);
                if (data[i] == 0)
                    mask |= bit;
                else
                    output[o++] = data[i];
            }
            output[maskAt] = (byte)mask;
        }
        return output.AsSpan(0, o).ToArray();
    }
}
