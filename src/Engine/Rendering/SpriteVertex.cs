using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A corner of a 2D quad as the device draws it: a position in pixels of the viewport (origin top left),
/// a texture coordinate with v = 0 at the image's top row, and a colour as RGBA8 (red in the lowest byte).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct SpriteVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public uint Color;

    public SpriteVertex(Vector2 position, Vector2 uv, uint color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }

    /// <summary>Packs a colour, each channel clamped to 0..1.</summary>
    public static uint Pack(Color color)
    {
        static uint B(float v) => (uint)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f);
        return B(color.R) | (B(color.G) << 8) | (B(color.B) << 16) | (B(color.A) << 24);
    }
}
