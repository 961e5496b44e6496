namespace Engine;

/// <summary>A texture shaders can sample: an image from content or a render texture.</summary>
public abstract class Texture : RenderObject
{
    private FilterMode _filter = FilterMode.Bilinear;
    private WrapMode _wrap = WrapMode.Repeat;

    protected Texture(string name, int width, int height)
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public FilterMode Filter
    {
        get => _filter;
        set
        {
            _filter = value;
            SamplerVersion++;
        }
    }

    public WrapMode Wrap
    {
        get => _wrap;
        set
        {
            _wrap = value;
            SamplerVersion++;
        }
    }

    /// <summary>Changes when the sampling settings change, so the device re-applies them.</summary>
    internal int SamplerVersion { get; private set; }
}
