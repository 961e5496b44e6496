using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// The headless 2D layer: draws nothing, counts the calls, and keeps texture bookkeeping (sizes read
/// from the PNG or JPEG header) so code that loads and unloads textures can be checked.
/// </summary>
public sealed class HeadlessDraw2D : IDraw2D
{
    private readonly HashSet<int> _live = [];
    private int _nextId = 1;

    public int RectangleCount { get; private set; }

    public int TextureDrawCount { get; private set; }

    public int TextCount { get; private set; }

    /// <summary>Textures loaded and not yet unloaded.</summary>
    public int LiveTextureCount => _live.Count;

    public void FillRectangle(float x, float y, float width, float height, Color color) => RectangleCount++;

    public void DrawTexture(TextureHandle texture, Vector4 source, Vector4 destination, Color tint) => TextureDrawCount++;

    public void DrawText(string text, float x, float y, float size, Color color) => TextCount++;

    /// <summary>A rough measure: half the size per character, one size high per line.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        var longest = lines.Max(l => l.Length);
        return new Vector2(longest * size * 0.5f, lines.Length * size);
    }

    public TextureHandle LoadTexture(ReadOnlySpan<byte> encodedImage)
    {
        var (width, height) = ReadImageSize(encodedImage);
        var id = _nextId++;
        _live.Add(id);
        return new TextureHandle(id, width, height);
    }

    public void UnloadTexture(TextureHandle texture) => _live.Remove(texture.Id);

    public void ResetCounts() => RectangleCount = TextureDrawCount = TextCount = 0;

    /// <summary>Width and height from a PNG's IHDR chunk or a JPEG's frame header.</summary>
    internal static (int Width, int Height) ReadImageSize(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length >= 24 && data[..8].SequenceEqual(pngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
            var h = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
            if (w > 0 && h > 0)
                return (w, h);
        }
        else if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            var i = 2;
            while (i + 4 <= data.Length)
            {
                if (data[i] != 0xFF)
                    break;
                var marker = data[i + 1];
                if (marker == 0xFF)
                {
                    i++;
                    continue;
                }
                var length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
                // Start-of-frame markers (baseline, progressive, ...) carry the size; C4, C8 and CC do not.
                var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                if (isFrame && i + 9 <= data.Length)
                {
                    var h = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                    var w = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                    if (w > 0 && h > 0)
                        return (w, h);
                    break;
                }
                if (length < 2)
                    break;
                i += 2 + length;
            }
        }
        throw new InvalidDataException("The image is not a readable PNG or JPEG");
    }
}
