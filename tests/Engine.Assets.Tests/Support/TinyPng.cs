/*
 * Encodes a single-colour image as a complete PNG without an imaging library. Solid lays out the
 * raw rows, compresses them with zlib, and writes the signature followed by the header, data and
 * end chunks in the order the format demands. Chunk frames each of them with a length and a CRC
 * taken from the table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Assets.Tests;

/// <summary>Writes small RGBA PNG files for fixtures.</summary>
internal static class TinyPng
{
    /// <summary>
    /// Holds the CRC-32 remainder of each byte value, so Chunk can process a byte per step instead
    /// of a bit.
    /// </summary>
    private static readonly uint[] _crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each row starts with a filter byte, 0 for unfiltered, so a row of width 2 takes 1 +
            // 2 * 4 = 9 bytes.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
                raw.Write([r, g, b, a]);
        }
        var compressed = new MemoryStream();
        // The zlib stream must be disposed before the bytes are read, as that writes its final
        // block and checksum; leaveOpen keeps the target usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, which is RGBA. The three bytes left at zero
        // select the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        s.Write(buffer);
        // The CRC covers the type and the data but not the length, so these two are joined first.
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typed)
            crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, crc ^ 0xFFFFFFFFu);
        s.Write(buffer);
    }
}
