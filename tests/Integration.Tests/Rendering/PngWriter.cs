/*
 * Builds the complete PNG in memory and writes it to disk in one go. Write lays out the rows,
 * compresses them and passes header, image data and end marker to Chunk in the order the format
 * demands; Chunk adds each length and the checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace Integration.Tests.Rendering;

/// <summary>Writes float pixels (bottom row first) as an 8-bit RGBA PNG, for looking at render textures after a run.</summary>
internal static class PngWriter
{
    public static void Write(string path, int width, int height, Color[] pixels)
    {
        using var raw = new MemoryStream();
        for (var y = height - 1; y >= 0; y--)
        {
            // Each PNG row starts with a filter byte; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                raw.WriteByte(ToByte(c.R));
                raw.WriteByte(ToByte(c.G));
                raw.WriteByte(ToByte(c.B));
                raw.WriteByte(ToByte(c.A));
            }
        }
        using var compressed = new MemoryStream();
        // The inner using must end before ToArray, because disposing the stream flushes the last
        // compressed bytes and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            raw.WriteTo(z);
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, then colour type 6, RGBA; the remaining three bytes stay 0.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        File.WriteAllBytes(path, file.ToArray());
    }

    /// <summary>
    /// Values outside 0..1 saturate: 2.5 becomes 255 and -0.1 becomes 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        // The checksum covers type and data, while the length counts the data alone.
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc([.. typeBytes, .. data]));
        file.Write(number);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
