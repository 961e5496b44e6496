/*
 * Decodes PNG files into RGBA bytes for inspection and makes PNG files for fixtures. Decode walks
 * the chunks, joins the compressed data, inflates it and hands it to Unfilter, which restores each
 * row with the help of Paeth and widens RGB to RGBA. The indexer, Count and ColourCount read the
 * result. Solid and Write go the other way through PngEncoder and give file bytes or a file, not a
 * PngImage.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace TestKit;

/// <summary>
/// The test kit's one PNG decoder: reads the 8-bit RGB and RGBA files our screenshots are, so tests (and the CI
/// script, through this kit's program) can look at pixels; fixtures and artifacts are written with the engine's
/// <see cref="PngEncoder"/>.
/// </summary>
public sealed class PngImage
{
    /// <summary>
    /// Four bytes a pixel in the order R, G, B, A, rows from the top down, Width * Height * 4 bytes
    /// in all.
    /// </summary>
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), origin at the top left.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In an image 10 wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92. x must lie
            // within the row, which Count ensures by clipping.
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>Pixels of the rectangle (clipped to the image) that match.</summary>
    public int Count(int x0, int y0, int width, int height, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var count = 0;
        // Clips both ends: x0 = -2 with width 5 visits columns 0 to 2. A rectangle wholly outside
        // gives 0.
        for (var y = Math.Max(0, y0); y < Math.Min(y0 + height, Height); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(x0 + width, Width); x++)
                count += match(this[x, y]) ? 1 : 0;
        return count;
    }

    /// <summary>How many different colours the image holds.</summary>
    public int ColourCount()
    {
        // Each pixel's four bytes are packed into one int as its key, so pixels that differ only
        // in alpha count as two colours.
        var colours = new HashSet<int>();
        for (var i = 0; i < _rgba.Length; i += 4)
            colours.Add(BinaryPrimitives.ReadInt32LittleEndian(_rgba.AsSpan(i)));
        return colours.Count;
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!file.AsSpan().StartsWith(signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Starts after the 8-byte signature; a chunk needs at least 8 more bytes for its length
        // and type.
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            // A length that is negative or runs past the end of the file throws
            // ArgumentOutOfRangeException here, which the kit's program reports as an unreadable
            // PNG.
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method.
                if (data[8] != 8 || data[12] != 0)
                    throw new InvalidDataException("only 8-bit, non-interlaced PNG is supported");
                // Colour type 2 is RGB with 3 bytes a pixel, and 6 is RGBA with 4.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]} is not supported") };
            }
            else if (type == "IDAT")
                idat.Write(data);
            else if (type == "IEND")
                break;
            // The 12 is the 4 bytes each of length, type and the checksum after the data.
            at += 12 + length;
        }
        // All IDAT chunks together form one zlib stream, so they are inflated only once joined.
        // Writing left the position at the end, hence the rewind.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(inflated);
        return new PngImage(width, height, Unfilter(inflated.ToArray(), width, height, channels));
    }

    /// <summary>An image of one colour.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
        return PngEncoder.Encode(width, height, rgba);
    }

    /// <summary>Writes float pixels (bottom row first, as render textures read back) as a PNG file.</summary>
    public static void Write(string path, int width, int height, Color[] pixels)
    {
        // Clamps after scaling: 1.2 gives 306 and becomes 255, and a negative value becomes 0.
        static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Turns the rows over: with height 4, output row 0 comes from input row 3.
                var c = pixels[(height - 1 - y) * width + x];
                var o = (y * width + x) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            }
        }
        File.WriteAllBytes(path, PngEncoder.Encode(width, height, rgba));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        // Starts as zeros, which is what the filters take as the row above the first. The two
        // buffers swap after each row.
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each raw row is one filter byte and then stride bytes. For RGB 2 pixels wide the
            // stride is 6, so row 1 starts at byte 7.
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left is the same channel of the pixel before, already restored in this row, so
                // the bytes must be done in ascending order.
                int left = i >= channels ? current[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                // The byte addition wraps modulo 256, as the format requires. The average is
                // summed as int first: 200 and 100 give 150.
                current[i] += filter switch
                {
                    0 => 0,
                    1 => (byte)left,
                    2 => (byte)up,
                    3 => (byte)((left + up) / 2),
                    4 => (byte)Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[x * channels + 1];
                rgba[o + 2] = current[x * channels + 2];
                rgba[o + 3] = channels == 4 ? current[x * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c; ties go to a, then b, and that order is part
        // of the format. With a = 10, b = 20, c = 15 the estimate is 15, so c is chosen.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
