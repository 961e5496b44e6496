/*
 * Encodes packed pixels into a complete PNG in memory. Encode lays the rows out with their filter
 * bytes, compresses them and passes header, data and end marker to Chunk in the order the format
 * requires. Chunk frames each with its length and a checksum from Crc, which reads a table built
 * once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ContentGenerator;

/// <summary>Writes 8-bit RGBA PNG files, rows top first.</summary>
public static class PngFile
{
    public static byte[] Encode(int width, int height, uint[] rgba)
    {
        if (rgba.Length != width * height)
            throw new ArgumentException($"{rgba.Length} pixels for {width}x{height}", nameof(rgba));
        // Each row has one extra leading byte, the filter type, left at 0 for no filter. For a 2x2
        // image a row is 9 bytes, and pixel (1, 1) starts at 14.
        var raw = new byte[height * (width * 4 + 1)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (width * 4 + 1);
            for (var x = 0; x < width; x++)
                BinaryPrimitives.WriteUInt32BigEndian(raw.AsSpan(row + 1 + x * 4), rgba[y * width + x]);
        }
        using var deflated = new MemoryStream();
        // Disposed before the bytes are read, because closing writes the last compressed block and
        // the checksum.
        using (var z = new ZLibStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6, which is RGBA; the three bytes left at 0 mean standard
        // compression and filtering, and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static readonly uint[] _crcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            // Runs the eight bit steps of the reflected CRC-32 ahead of time, so Crc needs one
            // lookup per byte.
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
            c = _crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static void Chunk(Stream png, string kind, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        // The checksum covers type and body but not the length, so these two are joined first. The
        // kind must be four ASCII characters, as the body starts at offset 4.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(kind, typed);
        body.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        png.Write(word);
    }
}
