namespace Engine.UI;

/// <summary>
/// A picture to draw: a region of a texture (in texels, origin top left), with an optional nine-slice grid
/// (the centre rectangle, in texels of the region) and tiling.
/// </summary>
public sealed record UiSprite(Texture Texture, IntRect Region, Rect? Grid = null, bool Tile = false)
{
    /// <summary>The whole texture.</summary>
    public static UiSprite Of(Texture texture) => new(texture, new IntRect(0, 0, texture.Width, texture.Height));

    /// <summary>The grid from margins left, top, right and bottom.</summary>
    public static Rect GridFromMargins(int width, int height, int left, int top, int right, int bottom) =>
        new(left, top, Math.Max(0, width - left - right), Math.Max(0, height - top - bottom));
}
