namespace Engine;

/// <summary>What a render texture is made of; equal descriptors share the pool of temporaries.</summary>
public readonly record struct RenderTextureDesc
{
    public RenderTextureDesc(int width, int height, RenderTextureFormat format = RenderTextureFormat.Default, int depthBits = 0, int samples = 1)
    {
        Width = width;
        Height = height;
        Format = format;
        DepthBits = depthBits;
        Samples = samples;
    }

    public int Width { get; init; }

    public int Height { get; init; }

    public RenderTextureFormat Format { get; init; }

    /// <summary>0, 16, 24 (with stencil) or 32.</summary>
    public int DepthBits { get; init; }

    /// <summary>MSAA samples: 1, 2, 4 or 8.</summary>
    public int Samples { get; init; } = 1;

    public FilterMode Filter { get; init; } = FilterMode.Bilinear;

    /// <summary>Mip levels are made for the colour after every render into the texture.</summary>
    public bool GenerateMips { get; init; }

    /// <summary>Throws with the reason when the descriptor cannot describe a texture.</summary>
    public void Validate()
    {
        if (Width <= 0 || Height <= 0 || Width > 16384 || Height > 16384)
            throw new ArgumentOutOfRangeException(nameof(Width), $"render texture size {Width}x{Height} is outside 1..16384");
        if (DepthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(DepthBits), DepthBits, "depth bits are 0, 16, 24 or 32");
        if (Samples is not (1 or 2 or 4 or 8))
            throw new ArgumentOutOfRangeException(nameof(Samples), Samples, "samples are 1, 2, 4 or 8");
        if (Format == RenderTextureFormat.Depth && DepthBits == 0)
            throw new ArgumentException("a depth-only render texture needs depth bits");
        if (!Enum.IsDefined(Format))
            throw new ArgumentOutOfRangeException(nameof(Format), Format, "unknown render texture format");
    }
}
