/*
 * Checks that the headless 2D layer reads image sizes from hand-made headers, counts live textures
 * and refuses data it can't read. The arrays stop after the header fields, so a decoder that
 * needed pixel data would fail here.
 */
using Engine;

namespace Engine.Tests;

public sealed class HeadlessDraw2DTests
{
    /// <summary>
    /// Writes each dimension as four bytes, highest first: a width of 300 becomes 0, 0, 1, 44.
    /// </summary>
    private static byte[] Png(int width, int height) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
        (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0,
    ];

    // Start of image, an APP0 segment of 16 bytes, then a progressive frame header.
    private static readonly byte[] _jpeg =
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC2, 0x00, 0x11, 0x08, 0x01, 0x2C, 0x02, 0x80, 0x03,
    ];

    [Fact]
    public void Textures_get_their_size_from_the_image_header_and_are_counted_until_unloaded()
    {
        var draw = new HeadlessDraw2D();
        var png = draw.LoadTexture(Png(300, 2));
        var jpeg = draw.LoadTexture(_jpeg);
        Assert.Equal((300, 2), (png.Width, png.Height));
        Assert.Equal((640, 300), (jpeg.Width, jpeg.Height));
        Assert.True(png.IsValid && jpeg.IsValid && png.Id != jpeg.Id);
        Assert.Equal(2, draw.LiveTextureCount);
        draw.UnloadTexture(png);
        // The second unload of the same texture must not lower the count again, so one texture
        // stays live.
        draw.UnloadTexture(png);
        Assert.Equal(1, draw.LiveTextureCount);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x00 })]   // a segment length that would loop
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08 })]   // frame header cut short
    public void Unreadable_images_are_refused(byte[] data)
    {
        var draw = new HeadlessDraw2D();
        Assert.Throws<InvalidDataException>(() => draw.LoadTexture(data));
        Assert.Equal(0, draw.LiveTextureCount);
        // A well-formed header is still refused when a dimension is zero.
        Assert.Throws<InvalidDataException>(() => draw.LoadTexture(Png(0, 5)));
    }
}
