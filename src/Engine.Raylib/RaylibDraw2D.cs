/*
 * Draws rectangles, images and text through raylib's immediate 2D calls and owns the textures
 * loaded for them. LoadTexture decodes bytes, uploads them and returns a handle whose id is the
 * key into a private dictionary; DrawTexture and UnloadTexture look the texture up by that id.
 * Drawing, measuring, loading and freeing first check the window's thread, because the GL context
 * belongs to it. Dispose releases what is still loaded, so it must run while the window is open.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine;

/// <summary>The 2D layer on raylib's batch: rectangles, textures and text in top-left-origin screen pixels.</summary>
internal sealed class RaylibDraw2D : IDraw2D, IDisposable
{
    private readonly WindowThread _thread;
    private readonly FontCache _fonts;
    /// <summary>
    /// Keyed by GL texture id, the same number a TextureHandle carries; an entry lives here until
    /// UnloadTexture or Dispose.
    /// </summary>
    private readonly Dictionary<int, Texture2D> _textures = [];

    public RaylibDraw2D(WindowThread thread, string? fontPath)
    {
        _thread = thread;
        _fonts = new FontCache(fontPath);
    }

    public int TextureCount => _textures.Count;

    public void FillRectangle(float x, float y, float width, float height, Color color)
    {
        _thread.Check();
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToRaylib(color));
    }

    /// <summary>
    /// Both rectangles are packed as X, Y, width, height. An invalid handle draws nothing, while a
    /// valid one that is no longer loaded throws.
    /// </summary>
    public void DrawTexture(TextureHandle texture, Vector4 source, Vector4 destination, Color tint)
    {
        _thread.Check();
        if (!texture.IsValid)
            return;
        if (!_textures.TryGetValue(texture.Id, out var loaded))
            throw new ArgumentException($"Texture {texture.Id} is not loaded (unloaded already?)", nameof(texture));
        Raylib.DrawTexturePro(loaded,
            new Rectangle(source.X, source.Y, source.Z, source.W),
            new Rectangle(destination.X, destination.Y, destination.Z, destination.W),
            Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        _thread.Check();
        // Written as a negated comparison so that a NaN size is rejected along with zero and
        // negative ones.
        if (string.IsNullOrEmpty(text) || !(size > 0))
            return;
        var (font, spacing) = _fonts.For(text, size);
        Raylib.DrawTextEx(font, text, new Vector2(x, y), size, spacing, ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        _thread.Check();
        if (string.IsNullOrEmpty(text) || !(size > 0))
            return Vector2.Zero;
        // Font and spacing come from the same lookup as in DrawText, so the measured size matches
        // what is drawn.
        var (font, spacing) = _fonts.For(text, size);
        return Raylib.MeasureTextEx(font, text, size, spacing);
    }

    public unsafe TextureHandle LoadTexture(ReadOnlySpan<byte> encodedImage)
    {
        _thread.Check();
        var fileType = ImageType(encodedImage);
        if (fileType.IsEmpty)
            throw new InvalidDataException("Image bytes are neither PNG nor JPG");
        Image image;
        fixed (byte* type = fileType)
        fixed (byte* data = encodedImage)
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, encodedImage.Length);
        if (image.Data == null)
            throw new InvalidDataException("Image bytes could not be decoded");
        var texture = Raylib.LoadTextureFromImage(image);
        // The decoded pixels are freed before the id is checked, so a failed upload does not leak
        // them.
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
            throw new InvalidOperationException("The GPU refused the texture");
        _textures[(int)texture.Id] = texture;
        return new TextureHandle((int)texture.Id, texture.Width, texture.Height);
    }

    public void UnloadTexture(TextureHandle texture)
    {
        _thread.Check();
        // Removing and testing in one step makes a second unload of the same handle do nothing.
        if (_textures.Remove(texture.Id, out var loaded))
        {
            // Draws still queued in raylib's batch sample this texture.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(loaded);
        }
    }

    public void Dispose()
    {
        _thread.Check();
        // Has to come before the dictionary is cleared, as it lists what is left in it.
        ReportLeaks();
        Rlgl.DrawRenderBatchActive();
        foreach (var texture in _textures.Values)
            Raylib.UnloadTexture(texture);
        _textures.Clear();
        _fonts.Dispose();
    }

    internal static RColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// NaN is mapped to 0 first because Clamp would pass it through. A channel of 0.5 gives 127.5,
    /// which rounds to 128; 1.7 clamps to 1 and gives 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(float.IsNaN(channel) ? 0f : channel, 0f, 1f) * 255f);

    /// <summary>Raylib's file-type hint (null-terminated) from the image's magic bytes.</summary>
    private static ReadOnlySpan<byte> ImageType(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) ? ".png\0"u8
        : bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? ".jpg\0"u8
        : default;

    [Conditional("DEBUG")]
    private void ReportLeaks()
    {
        foreach (var texture in _textures.Values)
            EngineLog.Warning($"Texture {texture.Id} ({texture.Width}x{texture.Height}) was still loaded when the window closed");
    }
}
