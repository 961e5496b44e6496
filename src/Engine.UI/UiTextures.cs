using StbImageSharp;

namespace Engine.UI;

/// <summary>Textures from encoded image bytes, for pictures fetched outside the asset system.</summary>
public static class UiTextures
{
    /// <summary>A PNG or JPEG decoded into a texture; null when the bytes are not an image of at most 16384 texels a side.</summary>
    public static ImageTexture? Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { Width: > 0 and <= 16384, Height: > 0 and <= 16384 })
                    return null;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new ImageTexture(name, image.Width, image.Height, image.Data) { Wrap = WrapMode.Clamp };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null;
        }
    }
}
