namespace Engine;

/// <summary>
/// A render texture on the GPU: a framebuffer with a colour texture and a depth texture (or a depth
/// texture alone). A multisampled one draws into a framebuffer of multisampled renderbuffers that is
/// resolved into the textures before they are sampled or read.
/// </summary>
internal sealed class GlTargetData(GlResourceTable owner)
{
    public GlResourceTable Owner { get; } = owner;

    /// <summary>The framebuffer over the textures (the resolve target of a multisampled texture).</summary>
    public uint Framebuffer { get; set; }

    public uint ColorTexture { get; set; }

    public uint DepthTexture { get; set; }

    public uint MultisampleFramebuffer { get; set; }

    public uint MultisampleColor { get; set; }

    public uint MultisampleDepth { get; set; }

    public int Samples { get; set; } = 1;

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Drawn into since the last resolve.</summary>
    public bool NeedsResolve { get; set; }

    /// <summary>Drawn into since mip levels were last made.</summary>
    public bool NeedsMips { get; set; }

    public int SamplerVersion { get; set; } = -1;

    /// <summary>Where draws go.</summary>
    public uint DrawFramebuffer => Samples > 1 ? MultisampleFramebuffer : Framebuffer;
}
