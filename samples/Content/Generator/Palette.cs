using System.Numerics;

namespace ContentGenerator;

/// <summary>A 4x4 grid of flat colours that the models' texture coordinates pick from.</summary>
public static class Palette
{
    public const int Skin = 0, Tunic = 1, Trousers = 2, Hair = 3, Steel = 4, Gold = 5, Hide = 6, DarkHide = 7,
        Bone = 8, Eye = 9, Bark = 10, Leaf = 11, Rock = 12, DarkRock = 13, White = 14, Black = 15;

    private static readonly uint[] _colours =
    [
        0xE8B896FF, 0x2F5FB8FF, 0x6B4A2BFF, 0x2A1E16FF,
        0xB8C0C8FF, 0xE8C040FF, 0x5E9E3AFF, 0x3A6426FF,
        0xE8E0C8FF, 0xE02020FF, 0x6E4A2AFF, 0x3E8A34FF,
        0x8A8A86FF, 0x5A5A58FF, 0xF4F4F4FF, 0x141414FF,
    ];

    public const int Size = 64;

    // Image rows run top first, texture v bottom first.
    public static Vector2 Uv(int colour) => new((colour % 4 + 0.5f) / 4, 1 - (colour / 4 + 0.5f) / 4);

    public static byte[] Png()
    {
        var pixels = new uint[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
                pixels[y * Size + x] = _colours[y / 16 * 4 + x / 16];
        }
        return PngFile.Encode(Size, Size, pixels);
    }
}
