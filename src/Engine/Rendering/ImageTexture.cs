namespace Engine;

/// <summary>
/// A decoded image: RGBA8 pixels, top row first, as the importer decodes it without the GPU; or, for data
/// the shaders read texel by texel (baked bone matrices), RGBA half floats in the order given (first row at
/// v = 0). The device uploads it on first use; an image that is not kept readable drops its pixels once uploaded.
/// </summary>
public sealed class ImageTexture : Texture
{
    private static ImageTexture? _white, _black, _gray, _flatNormal;
    private byte[]? _pixels;

    public ImageTexture(string name, int width, int height, byte[] pixels, bool keepReadable = true)
        : this(name, width, height, pixels, halfFloat: false, keepReadable)
    {
    }

    private ImageTexture(string name, int width, int height, byte[] pixels, bool halfFloat, bool keepReadable)
        : base(name, width, height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        IsHalfFloat = halfFloat;
        if (pixels.LongLength != (long)width * height * BytesPerPixel)
            throw new ArgumentException($"{width}x{height} {(halfFloat ? "RGBA16F" : "RGBA8")} needs {(long)width * height * BytesPerPixel} bytes, got {pixels.LongLength}", nameof(pixels));
        _pixels = pixels;
        IsReadable = keepReadable;
    }

    /// <summary>Texels of four half floats (8 bytes each), first row first, sampled without filtering or mips.</summary>
    public static ImageTexture HalfFloatData(string name, int width, int height, byte[] texels) =>
        new(name, width, height, texels, halfFloat: true, keepReadable: true) { Filter = FilterMode.Point, Wrap = WrapMode.Clamp };

    /// <summary>Four half floats per texel rather than four bytes.</summary>
    public bool IsHalfFloat { get; }

    public int BytesPerPixel => IsHalfFloat ? 8 : 4;

    /// <summary>A 1x1 texture of one colour.</summary>
    public static ImageTexture Solid(string name, Color color)
    {
        static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
        return new ImageTexture(name, 1, 1, [B(color.R), B(color.G), B(color.B), B(color.A)]);
    }

    public static ImageTexture White => Live(ref _white, "White", Color.White);

    public static ImageTexture Black => Live(ref _black, "Black", Color.Black);

    public static ImageTexture Gray => Live(ref _gray, "Gray", new Color(0.5f, 0.5f, 0.5f));

    /// <summary>An unperturbed tangent-space normal.</summary>
    public static ImageTexture FlatNormal => Live(ref _flatNormal, "FlatNormal", new Color(0.5f, 0.5f, 1f));

    public bool IsReadable { get; private set; }

    /// <summary>Changes when the pixels change, so the device uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels; only while the texture is readable.</summary>
    public byte[] Pixels => IsReadable && _pixels is not null ? _pixels : throw new InvalidOperationException($"Texture \"{Name}\" is not readable");

    /// <summary>Replaces the pixels (same size).</summary>
    public void SetPixels(byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Width * Height * BytesPerPixel)
            throw new ArgumentException($"{Width}x{Height} needs {Width * Height * BytesPerPixel} bytes, got {pixels.Length}", nameof(pixels));
        _pixels = pixels;
        IsReadable = true;
        Version++;
    }

    /// <summary>Uploads now if a device is there and, unless <paramref name="keepReadable"/>, lets the CPU copy go after.</summary>
    public void Upload(bool keepReadable)
    {
        IsReadable = keepReadable;
        SceneRendering.Device?.Upload(this);
    }

    /// <summary>For the device: the pixels to upload; dropped afterwards when the texture is not readable.</summary>
    internal byte[]? TakePixelsForUpload()
    {
        var pixels = _pixels;
        if (!IsReadable)
            _pixels = null;
        return pixels;
    }

    protected override void OnDestroyed() => _pixels = null;

    private static ImageTexture Live(ref ImageTexture? slot, string name, Color color)
    {
        if (slot is null || slot.IsDestroyed)
            slot = Solid(name, color);
        return slot;
    }
}
