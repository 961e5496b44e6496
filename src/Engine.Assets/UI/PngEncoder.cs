/*
 * Encodes raw pixels as a PNG in memory. Encode compresses the rows first, then writes the
 * signature and the IHDR, IDAT and IEND chunks in the order PNG requires, with Chunk adding each
 * one's length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>RGBA8 pixels (top row first) as a PNG file.</summary>
public static class PngEncoder
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA8 needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        using var raw = new MemoryStream();
        // The compressor writes its last block and checksum on disposal, so this block must end
        // before raw.ToArray() is taken for IDAT.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // PNG wants a filter type before each row; 0 means the row is stored unfiltered.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // After the two sizes come bit depth 8 and colour type 6 (RGBA); the last three bytes stay
        // 0 for deflate, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR"u8, header);
        Chunk(file, "IDAT"u8, raw.ToArray());
        Chunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        file.Write(kind);
        file.Write(body);
        // The checksum runs on from kind into body and leaves out the length; the start value and
        // the final inversion are PNG's.
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(0xFFFFFFFFu, kind), body));
        file.Write(word);
    }

    private static readonly uint[] _table = MakeTable();

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            crc = _table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
