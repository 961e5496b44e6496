using Engine;

namespace ZDShare;

/// <summary>What the post-processing steps share while the pipeline records its command buffer.</summary>
public sealed class PostProcessRenderContext
{
    public PostProcessRenderContext(Camera? camera, Material? uberMaterial)
    {
        this.camera = camera;
        this.uberMaterial = uberMaterial;
    }

    public Camera? camera;

    /// <summary>The buffer the steps record into.</summary>
    public CommandBuffer? commandAfterEverything;

    public CommandBuffer? command => commandAfterEverything;

    /// <summary>The image the next step reads; steps that write elsewhere swap it with <see cref="destination"/>.</summary>
    public RenderTargetId source = RenderTargetId.Temporary(0);

    public RenderTargetId destination = RenderTargetId.Temporary(0);

    public RenderTextureFormat format;

    public PropertySheetFactory propertySheets = new();

    public int width;

    public int height;

    public Material? uberMaterial;

    /// <summary>Temporaries released at the very end of the buffer, after the uber pass has read them.</summary>
    public List<int> delayReleaseNameIDList = [];
}
