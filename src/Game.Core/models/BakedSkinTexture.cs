using Engine;

namespace ZD;

/// <summary>
/// The bone-matrix texture of a bake: RGBA half-float texels (8 bytes each), linear, no mip chain,
/// point-filtered so neighbouring matrices never blend.
/// </summary>
public sealed class BakedSkinTexture
{
    public const int BytesPerTexel = 8;

    private byte[]? _data;

    public BakedSkinTexture(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public bool MipChain => false;

    public ColorSpace ColorSpace => ColorSpace.Linear;

    public FilterMode Filter { get; set; } = FilterMode.Point;

    /// <summary>Kept loaded even when no material references it.</summary>
    public bool keepLoaded;

    /// <summary>Uploaded at least once.</summary>
    public bool IsUploaded { get; private set; }

    /// <summary>The CPU copy, until an upload releases it.</summary>
    public byte[]? Data => _data;

    public long ByteSize => (long)Width * Height * BytesPerTexel;

    /// <summary>Takes the raw texels; false (and nothing kept) when there are too few for the size.</summary>
    public bool LoadRawData(ReadOnlySpan<byte> raw)
    {
        if (raw.Length < ByteSize)
            return false;
        _data = raw[..(int)ByteSize].ToArray();
        return true;
    }

    /// <summary>The texture the GPU samples, made on upload.</summary>
    public ImageTexture? Texture { get; private set; }

    /// <summary>Uploads the texels through the render device (when one is open); the CPU copy goes with <paramref name="makeNoLongerReadable"/>.</summary>
    public void Apply(bool makeNoLongerReadable)
    {
        if (_data is not null)
        {
            Texture ??= ImageTexture.HalfFloatData(Name, Width, Height, _data);
            Texture.Upload(keepReadable: !makeNoLongerReadable);
        }
        IsUploaded = true;
        if (makeNoLongerReadable)
            _data = null;
    }
}
