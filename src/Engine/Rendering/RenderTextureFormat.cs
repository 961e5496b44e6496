namespace Engine;

/// <summary>Colour formats of render textures; the numbers are stable (stored settings and scripts use them).</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel, RGBA.</summary>
    ARGB32 = 0,

    /// <summary>No colour, a depth buffer only (shadow maps).</summary>
    Depth = 1,

    /// <summary>16-bit float per channel, RGBA.</summary>
    ARGBHalf = 2,

    /// <summary>The device's usual colour format (8 bits per channel here).</summary>
    Default = 7,

    /// <summary>One 16-bit float channel.</summary>
    RHalf = 15,

    /// <summary>Packed unsigned floats: 11 bits red and green, 10 bits blue, no alpha.</summary>
    RGB111110Float = 22,
}
