namespace Engine;

/// <summary>
/// A texture cameras and command buffers draw into: colour of <see cref="RenderTextureDesc.Format"/>
/// (none for <see cref="RenderTextureFormat.Depth"/>) and an optional depth buffer. Multisampled
/// textures are resolved by the device before they are sampled. Temporaries come from a pool keyed by
/// descriptor (<see cref="GetTemporary"/>) and go back to it with <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(RenderTextureDesc desc, string name = "RenderTexture")
        : base(name, Checked(desc).Width, desc.Height)
    {
        Desc = desc;
        Filter = desc.Filter;
        Wrap = WrapMode.Clamp;
    }

    public RenderTextureDesc Desc { get; }

    public RenderTextureFormat Format => Desc.Format;

    public int DepthBits => Desc.DepthBits;

    /// <summary>The samples asked for; the device gives at most <see cref="IRenderDevice.MaxSamples"/>.</summary>
    public int Samples => Desc.Samples;

    public bool IsTemporary { get; internal set; }

    /// <summary>The active target of direct draws and discards outside a camera; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => SceneRendering.ActiveTarget;
        set => SceneRendering.ActiveTarget = value;
    }

    /// <summary>A texture from the pool of temporaries (made when none of that descriptor is free).</summary>
    public static RenderTexture GetTemporary(RenderTextureDesc desc, string name = "TempBuffer") => RenderTexturePool.Get(desc, name);

    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default, FilterMode filter = FilterMode.Bilinear) =>
        GetTemporary(new RenderTextureDesc(width, height, format, depthBits) { Filter = filter });

    /// <summary>Hands a temporary back to the pool; nothing for null or for a texture not from the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.Release(texture);

    /// <summary>Lets the device throw away what the texture holds: its colour, its depth or both.</summary>
    public void DiscardContents(bool color, bool depth)
    {
        if (!IsDestroyed)
            SceneRendering.Device?.Discard(this, color, depth);
    }

    private static RenderTextureDesc Checked(RenderTextureDesc desc)
    {
        desc.Validate();
        // A format the device lacks is refused, never quietly replaced by another.
        if (SceneRendering.Device is { } device && !device.SupportsFormat(desc.Format))
            throw new NotSupportedException($"Render texture format {desc.Format} is not supported by the {device.Name} device");
        return desc;
    }
}
