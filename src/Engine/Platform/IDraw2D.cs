using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's small 2D layer, drawn over the frame in screen pixels with the origin at the top left.
/// The UI and the developer overlay draw through it.
/// </summary>
public interface IDraw2D
{
    void FillRectangle(float x, float y, float width, float height, Color color);

    /// <summary>Draws a texture (or the part of it given by <paramref name="source"/>, in texels) into the destination rectangle.</summary>
    void DrawTexture(TextureHandle texture, Vector4 source, Vector4 destination, Color tint);

    /// <summary>Draws UTF-8 text with the engine's default font at the given pixel size.</summary>
    void DrawText(string text, float x, float y, float size, Color color);

    Vector2 MeasureText(string text, float size);

    /// <summary>Makes a texture from encoded image bytes (PNG or JPG).</summary>
    TextureHandle LoadTexture(ReadOnlySpan<byte> encodedImage);

    void UnloadTexture(TextureHandle texture);
}
