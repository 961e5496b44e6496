namespace Engine;

/// <summary>A decoded image: RGBA8 pixels, top row first. The backend uploads it to the GPU on first use.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>The GPU copy, set by the backend; invalid until uploaded.</summary>
    public TextureHandle Gpu { get; set; }
}
