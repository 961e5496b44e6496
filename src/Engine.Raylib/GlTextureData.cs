namespace Engine;

/// <summary>An image texture on the GPU.</summary>
internal sealed class GlTextureData(GlResourceTable owner)
{
    public GlResourceTable Owner { get; } = owner;

    public uint Texture { get; set; }

    public int Version { get; set; } = -1;

    public int SamplerVersion { get; set; } = -1;
}
