using Engine;

namespace ZDShare;

/// <summary>
/// The settings front of the image pipeline: quality options and effect components set its switches, and
/// <see cref="ApplyChange"/> re-creates the pipeline's textures on the scene camera from them.
/// </summary>
public sealed class PostProcessManager
{
    private static PostProcessManager? s_instance;

    public float customRTRatio = 1.0f;

    public RenderPostProcess? m_renderPostProcess;

    public static PostProcessManager instance => s_instance ??= new PostProcessManager();

    public bool isFBOEnabled { get; set; }

    /// <summary>Sample count; anything but 1, 2, 4 or 8 becomes 1 at the next <see cref="ApplyChange"/>.</summary>
    public int msaa { get; set; }

    public bool depth16 { get; set; }

    public bool stencil { get; set; }

    public bool isDepthTextureEnabled { get; set; }

    public bool isBloomEnabled { get; set; }

    public bool isRadialBlurEnabled { get; set; }

    public bool isGrabPassEnabled { get; set; }

    public bool isWaterWaveEnabled { get; set; }

    public bool isDistortEnabled { get; set; }

    public bool isColorTextureEnabled { get; set; }

    public bool is1080PLimit { get; set; }

    public bool isDOFEnabled { get; set; }

    public bool isMotionBlurEnabled { get; set; }

    public bool isMotionBlur2Enabled { get; set; }

    /// <summary>The pipeline on the camera rig's scene camera, put there on first need.</summary>
    public RenderPostProcess? renderPostProcess
    {
        get
        {
            if (m_renderPostProcess is { IsDestroyed: true })
                m_renderPostProcess = null;
            if (m_renderPostProcess is null && CameraManager.instance?.sceneCamera is { IsDestroyed: false } camera)
                m_renderPostProcess = RenderPostProcess.GetOrCreate(camera.SceneObject);
            return m_renderPostProcess;
        }
    }

    /// <summary>The first HDR format the device can draw into, else the default format.</summary>
    public static RenderTextureFormat supportHDRFormat =>
        Supports(RenderTextureFormat.RGB111110Float) ? RenderTextureFormat.RGB111110Float
        : Supports(RenderTextureFormat.ARGBHalf) ? RenderTextureFormat.ARGBHalf
        : Supports(RenderTextureFormat.ARGB32) ? RenderTextureFormat.ARGB32
        : RenderTextureFormat.Default;

    public static RenderTextureFormat supportLDRFormat => Supports(RenderTextureFormat.ARGB32) ? RenderTextureFormat.ARGB32 : RenderTextureFormat.Default;

    /// <summary>Re-creates every texture of the pipeline from the current switches.</summary>
    public void ApplyChange()
    {
        if (msaa is not (1 or 2 or 4 or 8))
            msaa = 1;
        if (renderPostProcess is not { } pipeline)
            return;
        if (supportHDRFormat == supportLDRFormat)
            isBloomEnabled = false;
        pipeline.customRTRatio = customRTRatio;
        pipeline.ToggleBloom(isBloomEnabled);
        pipeline.ToggleRadialBlur(isRadialBlurEnabled);

        pipeline.ToggleDepthTexture(false, 16);
        pipeline.ToggleFBO(false, msaa, RenderTextureFormat.Default, 0);

        var format = isBloomEnabled ? supportHDRFormat : supportLDRFormat;
        var depth = depth16 ? 16 : stencil ? 24 : 32;
        pipeline.ToggleDepthTexture(isDepthTextureEnabled, depth);
        pipeline.ToggleFBO(isFBOEnabled, msaa, format, depth);
    }

    public void ApplyDistort(bool enable, float distortTimeFactor, float distortStrength, float distortBlurSize)
    {
        isDistortEnabled = enable;
        renderPostProcess?.ApplyDistort(enable, distortTimeFactor, distortStrength, distortBlurSize);
    }

    public void ApplyWaterWave(bool enable, float duration, Action? callBack)
    {
        isWaterWaveEnabled = enable;
        renderPostProcess?.ApplyWaterWave(enable, duration, callBack);
    }

    public void ApplyRadialBlur(float range, float shape, float alpha)
    {
        if (isFBOEnabled && renderPostProcess is { } pipeline)
            pipeline.ApplyRadialBlur(range, shape, alpha);
    }

    public void ApplyGrabPassThisFrame()
    {
        if (isGrabPassEnabled && renderPostProcess is { } pipeline)
            pipeline.grabPassThisFrame = true;
    }

    public void RegisterStep(PostProcessExtendableStep step) => renderPostProcess?.RegisterStep(step);

    /// <summary>Forces the next depth redraw.</summary>
    public void SetDirty() => renderPostProcess?.SetDirty();

    public void Pause() => SetPause(true);

    public void Resume() => SetPause(false);

    /// <summary>Destroys the pipeline and forgets the settings.</summary>
    public static void Clear()
    {
        if (s_instance?.m_renderPostProcess is { } pipeline)
            Memory.Destroy(pipeline);
        s_instance = null;
    }

    // Without a scene camera there is nothing to pause; the call is dropped rather than failing the caller.
    private void SetPause(bool paused)
    {
        if (renderPostProcess is { } pipeline)
            pipeline.pause = paused;
    }

    private static bool Supports(RenderTextureFormat format) => SceneRendering.Device?.SupportsFormat(format) == true;
}
