/*
 * Reads the image header on its own, checks both sides against the limit, and only then decodes
 * the full buffer into an ImageTexture.
 */
using StbImageSharp;

namespace Engine;

/// <summary>PNG and JPEG into RGBA8 pixels, on the CPU.</summary>
public sealed class TextureImporter : IAssetImporter
{
    /// <summary>The largest side accepted; bigger images are refused before their pixels are allocated.</summary>
    public const int MaxSize = 16384;

    public string Provider => "texture";

    public Type AssetType => typeof(Texture);

    public Task<object> ImportAsync(ImportContext context)
    {
        try
        {
            using (var header = new MemoryStream(context.Bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header) ?? throw context.Error("not a PNG or JPEG image");
                if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSize || info.Height > MaxSize)
                    throw context.Error($"image size {info.Width}x{info.Height} is outside 1..{MaxSize}");
            }
            // Sources with fewer channels are expanded to four bytes per pixel, so a 2x2 image
            // yields 16 bytes.
            var image = ImageResult.FromMemory(context.Bytes, ColorComponents.RedGreenBlueAlpha);
            return Task.FromResult<object>(new ImageTexture(context.Name, image.Width, image.Height, image.Data));
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            // An InvalidDataException skips this wrapper because of the filter above; anything
            // else is wrapped with the decoder's exception kept as the cause.
            throw context.Error($"cannot decode image: {ex.Message}", ex);
        }
    }
}
