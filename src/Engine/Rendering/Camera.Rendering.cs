using System.Numerics;

namespace Engine;

/// <summary>What a camera draws into and with: target, flags, replacement shader and attached command buffers.</summary>
public sealed partial class Camera
{
    private readonly Dictionary<CameraEvent, List<CommandBuffer>> _buffers = [];

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Kept for the runtime's own frame buffer, which picks its formats from it.</summary>
    public bool AllowHdr { get; set; }

    public bool AllowMsaa { get; set; } = true;

    /// <summary>Kept as a setting: the engine culls by layer and view only.</summary>
    public bool UseOcclusionCulling { get; set; } = true;

    public DepthTextureMode DepthTextureMode { get; set; }

    public Shader? ReplacementShader { get; private set; }

    /// <summary>The tag that pairs the replacement's levels with materials; empty replaces every material.</summary>
    public string ReplacementTag { get; private set; } = "";

    /// <summary>
    /// Draws every visible material with <paramref name="shader"/> instead: with a tag, only materials whose
    /// shader has that tag, each with the replacement's level of the same tag value; the material's
    /// properties stay.
    /// </summary>
    public void SetReplacementShader(Shader shader, string tag)
    {
        ReplacementShader = shader ?? throw new ArgumentNullException(nameof(shader));
        ReplacementTag = tag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>Runs <paramref name="buffer"/> every time the camera reaches <paramref name="cameraEvent"/>; added twice, it runs twice.</summary>
    public void AddCommandBuffer(CameraEvent cameraEvent, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!_buffers.TryGetValue(cameraEvent, out var list))
            _buffers[cameraEvent] = list = [];
        list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent cameraEvent, CommandBuffer buffer)
    {
        if (_buffers.TryGetValue(cameraEvent, out var list))
            list.RemoveAll(b => b == buffer);
    }

    public void RemoveCommandBuffers(CameraEvent cameraEvent) => _buffers.Remove(cameraEvent);

    public CommandBuffer[] GetCommandBuffers(CameraEvent cameraEvent) => _buffers.TryGetValue(cameraEvent, out var list) ? [.. list] : [];

    /// <summary>
    /// The projection as the GPU gets it. The engine's clip space and bottom-up render textures already
    /// match the OpenGL family, so only a device with a 0..1 depth range would need an adjustment.
    /// </summary>
    public Matrix4x4 GpuProjection(bool renderIntoTexture)
    {
        _ = renderIntoTexture;
        var projection = Projection;
        if (SceneRendering.Device is { Api: not (GraphicsApi.OpenGLCore or GraphicsApi.OpenGLES2 or GraphicsApi.OpenGLES3 or GraphicsApi.None) })
            projection *= new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0.5f, 1);
        return projection;
    }

    /// <summary>Draws this camera now, even while it is disabled, with its callbacks and buffers.</summary>
    public void Render() => SceneRendering.Render(this);

    internal List<CommandBuffer>? BuffersAt(CameraEvent cameraEvent) => _buffers.GetValueOrDefault(cameraEvent);
}
