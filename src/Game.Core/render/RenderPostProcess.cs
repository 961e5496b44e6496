/*
 * Carries the scene image from camera to screen. PostProcessManager sets the switches and turns
 * the frame buffer off and on to re-create its textures. Each frame OnFrame updates the running
 * effects, OnBeforeRender follows screen size and grab requests and rebuilds the command buffer if
 * something marked it changed, and OnAfterRender executes it. The steps hand the image on through
 * the context's source and destination. The depth texture has its own path, driven from the
 * culling event. Code that alters what the buffer records must raise m_commandChanged, or the old
 * commands keep running.
 */
using System.Numerics;
using Engine;
using ZD;

namespace ZDShare;

/// <summary>
/// The image path of the 3D scene, on the main scene camera: the camera draws into pooled textures of our
/// own choosing, a command buffer (rebuilt only on change) runs the post-processing chain after it, and the
/// result is presented under the UI by the UI camera or blitted straight to the screen. An optional depth
/// texture is drawn by a separate camera, only when that camera has moved.
/// </summary>
public sealed class RenderPostProcess : Component
{
    public const string UBER_SHADER_NAME = "Hidden/QM/PostProcess/Uber";
    public const string SCREEN_DEPTH_SHADER_NAME = "Hidden/HV/ScreenDepth";
    private const string UIDrawName = "PostProcessDrawOnUICamera";

    /// <summary>
    /// Read only while the depth texture is being made, so a change shows after the next
    /// ToggleDepthTexture off and on.
    /// </summary>
    public static bool useHalfDepthTexture = true;

    public static bool pauseDepthTexture;

    public RenderTextureFormat depthTextureFormat = RenderTextureFormat.ARGB32;

    public float positionPrecisionDirtyViewMatrix = 0.25f;

    /// <summary>
    /// Compared with single matrix elements, which are sines and cosines: turning 3 degrees away
    /// from an axis changes one by 0.052 and counts as movement, 2 degrees gives 0.035 and does
    /// not.
    /// </summary>
    public float rotationPrecisionDirtyViewMatrix = 0.05f;

    /// <summary>The UI is post-processed too: the back buffer stays single-sampled and the image is flipped.</summary>
    public bool postProcessUI;

    private RenderTexture? m_frameCapture;
    private Camera? m_uiCamera;
    private SceneObject? m_uiFullScreenDraw;
    private Camera? m_depthCamera;
    private Matrix4x4 m_depthCameraPreviousViewMatrix;
    private Camera? m_camera;
    private CommandBuffer? m_commandAfterEverything;
    private PostProcessRenderContext? m_context;
    private bool m_isDepthTextureEnabled;
    private bool m_isFBOEnable;
    private RenderTexture? m_colorRT;
    /// <summary>
    /// The same object as m_colorRT when there is one sample per pixel.
    /// </summary>
    private RenderTexture? m_colorRTMSAA;
    /// <summary>
    /// Refers to m_colorRT or m_colorRTMSAA, whichever the camera draws into now; it owns nothing
    /// and is not released by itself.
    /// </summary>
    private RenderTexture? m_colorRTMain;
    /// <summary>
    /// The texture radial blur writes into, made only if that blur was enabled when the frame
    /// buffer was switched on.
    /// </summary>
    private RenderTexture? m_colorRTTemp;
    private RenderTexture? m_preDepthRT;
    private int m_msaa;
    private bool m_commandChanged;
    private readonly PostProcessRadialBlur m_radialBlur = new();
    private readonly PostProcessBloom m_bloom = new();
    private readonly PostProcessWaterWave m_waterWave = new();
    private readonly PostProcessDistort m_distort = new();
    private readonly List<PostProcessExtendableStep> m_extendableSteps = [];
    /// <summary>
    /// Starts true, so the first frame without a grab request counts as a change and sets the lower
    /// shader LOD limits.
    /// </summary>
    private bool m_grabPassEnabled = true;

    /// <summary>
    /// Screen size the textures were last made for; OnBeforeRender compares it with the current one
    /// to notice a resize.
    /// </summary>
    public int lastScreenWidth = -1;
    public int lastScreenHeight = -1;
    public int lastMsaaSamples = 1;
    public int lastColorFormat;
    public int lastDepth;

    /// <summary>Resolution ratio of every texture of the pipeline.</summary>
    public float customRTRatio = 1.0f;

    private bool m_enableRenderToScreen = true;
    private bool m_pause;

    /// <summary>A wish for a grab pass in the coming frame, consumed by the next pre-render.</summary>
    public bool grabPassThisFrame { get; set; }

    public bool pause
    {
        get => m_pause;
        // Both render hooks return early while paused, so the full-screen triangle is hidden too;
        // otherwise the UI camera would go on drawing an image that is no longer processed.
        // OnFrame still runs.
        set
        {
            m_pause = value;
            if (Live(m_uiFullScreenDraw) is { } draw)
                draw.SetActive(!value);
        }
    }

    /// <summary>An extra output of the uber pass.</summary>
    public RenderTexture? frameCapture
    {
        set
        {
            m_frameCapture = value;
            m_commandChanged = true;
        }
    }

    /// <summary>Present the image at all; read when the UI camera hook is made.</summary>
    public bool enableRenderToScreen { get => m_enableRenderToScreen; set => m_enableRenderToScreen = value; }

    public bool needFlip => postProcessUI || m_msaa > 1;

    // What the pipeline holds now, read by the script modules' own steps and by tools.
    public PostProcessRadialBlur radialBlur => m_radialBlur;

    public PostProcessBloom bloom => m_bloom;

    public PostProcessWaterWave waterWave => m_waterWave;

    public PostProcessDistort distort => m_distort;

    public PostProcessRenderContext? context => m_context;

    public CommandBuffer? command => m_commandAfterEverything;

    public bool isFBOEnabled => m_isFBOEnable;

    public bool isDepthTextureEnabled => m_isDepthTextureEnabled;

    public int msaa => m_msaa;

    public RenderTexture? colorRT => m_colorRT;

    public RenderTexture? colorRTMSAA => m_colorRTMSAA;

    public RenderTexture? colorRTMain => m_colorRTMain;

    public RenderTexture? colorRTTemp => m_colorRTTemp;

    public RenderTexture? depthTexture => m_preDepthRT;

    public Camera? depthCamera => m_depthCamera;

    public SceneObject? uiFullScreenDraw => m_uiFullScreenDraw;

    /// <summary>The buffer must be rebuilt before the next frame is presented.</summary>
    public bool commandChanged => m_commandChanged;

    public static RenderPostProcess GetOrCreate(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<RenderPostProcess>() ?? sceneObject.AddComponent<RenderPostProcess>();
    }

    protected override void OnCreated()
    {
        m_camera = GetComponent<Camera>();
        InitUICamera();
    }

    protected override void OnStarted() => SceneRendering.BeforeCull += OnCameraPreCull;

    protected override void OnDestroyed()
    {
        // The event belongs to SceneRendering and outlives this component, so a handler left on it
        // would keep the component reachable and still be called.
        SceneRendering.BeforeCull -= OnCameraPreCull;
        // Passing the current sample count makes this a no-op when the frame buffer is already
        // off. The camera lets go of the textures here, before the context and its material are
        // destroyed.
        ToggleFBO(false, m_msaa, RenderTextureFormat.Default, 16);
        ToggleDepthTexture(false, 16);
        if (m_context is { } context)
        {
            context.propertySheets.Release();
            Memory.Destroy(context.uberMaterial);
            m_context = null;
        }
        Memory.DestroyNull(ref m_uiFullScreenDraw);
        foreach (var step in m_extendableSteps)
            step.Clear();
    }

    public void InitUICamera()
    {
        // With no UI camera, or with presenting switched off, m_uiCamera is null and no triangle
        // is made; BuildCommandBuffer then blits to the screen or presents nothing.
        m_uiCamera = m_enableRenderToScreen ? Live(CameraManager.instance?.uiCamera) : null;
        if (m_uiCamera is null || Live(m_uiFullScreenDraw) is not null)
            return;

        // A triangle already under the UI camera is taken over by name, so a second pipeline does
        // not add another. Its material stays null until BuildCommandBuffer assigns the uber
        // material.
        var found = m_uiCamera.Transform.Find(UIDrawName);
        if (found is null)
        {
            var draw = new SceneObject(UIDrawName);
            draw.Transform.SetParent(m_uiCamera.Transform, keepWorldPlacement: false);
            draw.Transform.LocalPosition = new Vector3(0, 0, 10);
            draw.Layer = Layers.NameToLayer("UI");
            draw.SetActive(false);
            draw.AddComponent<MeshFilter>().Mesh = CommandBufferEx.fullscreenTriangle;
            draw.AddComponent<MeshRenderer>().SharedMaterial = null;
            m_uiFullScreenDraw = draw;
        }
        else
        {
            var draw = found.SceneObject;
            found.LocalPosition = new Vector3(0, 0, 10);
            (draw.GetComponent<MeshFilter>() ?? draw.AddComponent<MeshFilter>()).Mesh = CommandBufferEx.fullscreenTriangle;
            (draw.GetComponent<MeshRenderer>() ?? draw.AddComponent<MeshRenderer>()).SharedMaterial = null;
            m_uiFullScreenDraw = draw;
        }
    }

    public void ToggleFBO(bool toggle, int msaaSamples, RenderTextureFormat colorFormat, int depth)
    {
        // Only the flag and the sample count are compared. A new format, depth or ratio alone is
        // ignored, so callers switch off first and then on, as PostProcessManager.ApplyChange
        // does.
        if (toggle == m_isFBOEnable && msaaSamples == m_msaa)
            return;
        m_isFBOEnable = toggle;
        m_msaa = msaaSamples;
        SceneRendering.BackBufferSamples = postProcessUI ? 1 : Math.Max(1, msaaSamples);
        if (toggle)
            SwitchFBOOn(colorFormat, depth);
        else
            SwitchFBOOff();
    }

    private void SwitchFBOOn(RenderTextureFormat colorFormat, int depth)
    {
        // A changed sample count can lead here with the frame buffer already on, and the old
        // textures must go back to the pool before the fields are overwritten.
        ReleaseFBOTextures();
        lastScreenWidth = ScreenInfo.Width;
        lastScreenHeight = ScreenInfo.Height;
        lastMsaaSamples = m_msaa;
        lastColorFormat = (int)colorFormat;
        lastDepth = depth;
        if (Live(m_camera) is not { } camera)
            return;

        // Measured against the screen: the camera's own target is one of our textures by now, and sizing
        // from it would apply the ratio twice.
        var viewport = camera.ViewportRect;
        // With a ratio of 0.75 and a full viewport, a 1920 by 1080 screen gives 1440 by 810. The
        // lower bound of 1 keeps a tiny ratio or viewport from asking for an empty texture.
        var desc = new RenderTextureDesc(
            Math.Max(1, (int)MathF.Floor(customRTRatio * viewport.Width * ScreenInfo.Width)),
            Math.Max(1, (int)MathF.Floor(customRTRatio * viewport.Height * ScreenInfo.Height)),
            colorFormat, depth, 1) { Filter = FilterMode.Bilinear, GenerateMips = false };

        m_colorRT = RenderTexture.GetTemporary(desc, $"Custom FBO Color depth {depth}");
        RenderTexture chosen;
        if (m_msaa > 1)
        {
            m_colorRTMSAA = RenderTexture.GetTemporary(desc with { Samples = m_msaa }, $"Custom FBO Color MSAAx{m_msaa} depth{depth}");
            chosen = m_colorRTMSAA;
        }
        else
        {
            m_colorRTMSAA = m_colorRT;
            chosen = m_colorRT;
        }
        // Checked only here, so ToggleRadialBlur has to come before ToggleFBO. The blur is a
        // full-screen blit and needs no depth bits.
        if (m_radialBlur.enable)
            m_colorRTTemp = RenderTexture.GetTemporary(desc with { DepthBits = 0 }, "Custom FBO Color Temp depth0 ");

        ReleaseCommand();
        SetMainCameraTarget(chosen, true);
        m_commandAfterEverything = new CommandBuffer("MainCameraCommand(AfterEverything)");

        if (Live(m_uiCamera) is { } ui)
        {
            // The scene no longer lies on the screen beneath the UI, so the UI camera clears the
            // colour itself and the triangle supplies the image. SwitchFBOOff returns to clearing
            // depth only, which leaves a scene drawn straight to the screen visible.
            ui.ClearMode = CameraClearMode.SolidColor;
            Live(m_uiFullScreenDraw)?.SetActive(true);
        }
        m_commandChanged = true;
        // May move the camera to the single-sampled texture at once, if the last frame grabbed the
        // screen.
        UpdateMSAAChoice(false);
    }

    private void SwitchFBOOff()
    {
        // The camera is detached first, so that it does not point at a texture the pool may hand
        // to someone else.
        if (Live(m_camera) is { } camera)
            camera.TargetTexture = null;
        ReleaseFBOTextures();
        if (Live(m_uiCamera) is { } ui)
        {
            ui.ClearMode = CameraClearMode.DepthOnly;
            Live(m_uiFullScreenDraw)?.SetActive(false);
        }
        ReleaseCommand();
    }

    private void ReleaseFBOTextures()
    {
        // With one sample both fields hold the same texture, and without this test it would be
        // released twice.
        if (m_colorRTMSAA != m_colorRT)
            RenderTexture.ReleaseTemporary(m_colorRTMSAA);
        RenderTexture.ReleaseTemporary(m_colorRT);
        RenderTexture.ReleaseTemporary(m_colorRTTemp);
        m_colorRTMSAA = m_colorRT = m_colorRTTemp = m_colorRTMain = null;
    }

    private void ReleaseCommand()
    {
        if (m_commandAfterEverything is not { } cmd)
            return;
        cmd.Clear();
        cmd.Dispose();
        m_commandAfterEverything = null;
    }

    /// <summary>A frame that grabs the screen renders without MSAA.</summary>
    public void UpdateMSAAChoice(bool force)
    {
        if (m_msaa > 1)
            SceneRendering.BackBufferSamples = postProcessUI ? 1 : m_msaa;
        // Runs every frame; an unchanged choice returns early in SetMainCameraTarget and costs no
        // rebuild. With one sample both candidates are the same texture.
        SetMainCameraTarget(m_grabPassEnabled ? m_colorRT : m_colorRTMSAA, force);
    }

    public void SetMainCameraTarget(RenderTexture? colorRT, bool force)
    {
        if (!force && m_colorRTMain == colorRT)
            return;
        m_colorRTMain = colorRT;
        // Null arrives here while the frame buffer is off; the camera is left alone, as
        // SwitchFBOOff has already cleared its target.
        if (colorRT is null)
            return;
        // The engine has one way to point a camera at a texture, whether or not a UI camera presents it.
        if (Live(m_camera) is { } camera)
            camera.TargetTexture = colorRT;
        // The buffer records m_colorRTMain as target and first source, so it is stale once the
        // camera draws elsewhere.
        m_commandChanged = true;
    }

    public void SetGrabPassEnabled(bool enable)
    {
        if (enable == m_grabPassEnabled)
            return;
        m_grabPassEnabled = enable;
        var lod = enable ? 500 : 300;
        ShaderManager.SetLimitShaderLOD("QM/EffectDistortionScreen", lod);
        if (ShaderManager.HasShader("QM/EffectDistortionScreen2"))
            ShaderManager.SetLimitShaderLOD("QM/EffectDistortionScreen2", lod);
    }

    public void ToggleDepthTexture(bool toggle, int depth)
    {
        // A different depth alone changes nothing; switch off and on again to apply it.
        if (toggle == m_isDepthTextureEnabled)
            return;
        m_isDepthTextureEnabled = toggle;
        m_depthCamera = Live(m_depthCamera) ?? Live(CameraManager.instance?.depthCamera);
        if (m_depthCamera is not { } depthCamera)
            return;
        depthCamera.Enabled = toggle;
        var store = CameraTargetStoreAction.GetOrCreate(depthCamera.SceneObject);
        store.discardDepth = true;

        if (!toggle)
        {
            ShaderManager.SetKeywordEnabled("_HV_LAST_DEPTH_TEXTURE", false);
            // Camera, store action and shader global all drop the texture before it returns to the
            // pool.
            depthCamera.TargetTexture = null;
            store.targetTexture = null;
            SetDepthTexture(null);
            RenderTexture.ReleaseTemporary(m_preDepthRT);
            m_preDepthRT = null;
            return;
        }

        ShaderManager.SetKeywordEnabled("_HV_LAST_DEPTH_TEXTURE", true);
        lastScreenWidth = ScreenInfo.Width;
        lastScreenHeight = ScreenInfo.Height;
        var width = (int)MathF.Floor(customRTRatio * ScreenInfo.Width);
        var height = (int)MathF.Floor(customRTRatio * ScreenInfo.Height);
        if (useHalfDepthTexture)
        {
            width >>= 1;
            height >>= 1;
        }
        // Only a depth of 32 is kept; 24, which ApplyChange passes for stencil, becomes 16 here.
        var desc = new RenderTextureDesc(Math.Max(1, width), Math.Max(1, height), depthTextureFormat, depth == 32 ? 32 : 16)
        {
            Filter = useHalfDepthTexture ? FilterMode.Bilinear : FilterMode.Point,
        };
        m_preDepthRT = RenderTexture.GetTemporary(desc, "Custom Pre Depth Texture");
        SetDepthTexture(m_preDepthRT);
        depthCamera.TargetTexture = m_preDepthRT;
        store.targetTexture = m_preDepthRT;
        if (ShaderManager.Get(SCREEN_DEPTH_SHADER_NAME) is { } shader)
            depthCamera.SetReplacementShader(shader, "RenderType");
        // Forgets the last drawn view, so that the new, still empty texture is redrawn at the next
        // test unless the camera's own view is close to identity.
        m_depthCameraPreviousViewMatrix = Matrix4x4.Identity;
    }

    public static void SetDepthTexture(RenderTexture? rt)
    {
        ShaderGlobals.SetTexture(ShaderIDs.CameraDepthTexture, rt);
        // Keyword and texture change together, so shaders take the depth path only while a texture
        // is bound.
        ShaderManager.SetKeywordEnabled("_QM_DEPTH_TEXTURE", rt is not null);
    }

    public void ToggleBloom(bool toggle)
    {
        if (m_bloom.enable == toggle)
            return;
        m_bloom.enable = toggle;
        // This only re-records the passes. The HDR or LDR format belongs to the texture, which
        // ApplyChange re-creates by toggling the frame buffer.
        m_commandChanged = true;
    }

    public void ToggleRadialBlur(bool toggle)
    {
        if (m_radialBlur.enable == toggle)
            return;
        m_radialBlur.enable = toggle;
        m_commandChanged = true;
    }

    public void ApplyDistort(bool toggle, float distortTimeFactor, float distortStrength, float distortBlurSize)
    {
        // The context is made in the first unpaused OnBeforeRender; a call before that is dropped,
        // not stored.
        if (m_context is not { } context)
            return;
        ShaderManager.SetKeywordEnabled("DISTORT", toggle, context.uberMaterial);
        m_distort.EnabelEffect(toggle, distortTimeFactor, distortStrength, distortBlurSize);
        m_commandChanged = true;
    }

    /// <summary>
    /// No rebuild flag here: Apply raises needRebuildCommand itself, and only when alpha crosses
    /// 0.001, since the other values go straight to the material.
    /// </summary>
    public void ApplyRadialBlur(float range, float shape, float alpha) => m_radialBlur.Apply(range, shape, alpha);

    public void ApplyWaterWave(bool toggle, float duration, Action? callBack)
    {
        if (m_context is not { } context)
            return;
        ShaderManager.SetKeywordEnabled("WATERWAVE", toggle, context.uberMaterial);
        // No rebuild is needed, because PostProcessWaterWave.Update publishes the wave values as
        // shader globals every frame instead of recording them.
        m_waterWave.EnabelEffect(toggle, duration, callBack);
    }

    /// <summary>The same step registered twice runs twice.</summary>
    public void RegisterStep(PostProcessExtendableStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        m_extendableSteps.Add(step);
    }

    /// <summary>The next depth redraw test sees a change.</summary>
    public void SetDirty() => m_depthCameraPreviousViewMatrix = Matrix4x4.Identity;

    protected override void OnFrame()
    {
        if (!m_isFBOEnable)
            return;
        if (m_waterWave.enable)
            m_waterWave.Update();
        foreach (var step in m_extendableSteps)
        {
            // The flag is collected before Update runs, so one raised inside onUpdate is seen in
            // the next frame.
            m_commandChanged |= step.commandChanged;
            step.commandChanged = false;
            step.Update();
        }
    }

    public void OnCameraPreCull(Camera camera)
    {
        // The event reports the camera about to cull; the test has to run just before the depth
        // camera draws.
        if (camera is not null && camera == m_depthCamera)
            CheckRedrawDepthTexture();
    }

    public void CheckRedrawDepthTexture()
    {
        if (!m_isDepthTextureEnabled || Live(m_depthCamera) is not { } depthCamera)
            return;
        if (pauseDepthTexture)
        {
            depthCamera.Enabled = false;
            return;
        }
        // At its parent's origin, placed where it would be without the skill camera shake, so the depth view ignores it.
        depthCamera.Transform.LocalPosition = Vector3.Zero;
        SkillEffectExtension.PauseShake();
        var unshaken = depthCamera.Transform.Position;
        SkillEffectExtension.ResumeShake();
        // Written after the shake resumes, so the local offset now makes up for whatever the shake
        // adds to the parent.
        depthCamera.Transform.Position = unshaken;

        var view = depthCamera.WorldToCamera;
        // The stored view is not updated on this return, so slow drift adds up: at 0.1 units a
        // frame the third frame differs by 0.3, over the 0.25 limit, and redraws.
        if (IsNear(view, m_depthCameraPreviousViewMatrix))
            return;
        m_depthCameraPreviousViewMatrix = view;
        depthCamera.Enabled = true;
        // Published only with a redraw, so shaders get the view that the depth texture was drawn
        // from, not the current one.
        ShaderGlobals.SetMatrix(ShaderIDs.LastViewMatrix, view);
    }

    // Row vectors: the rotation is the upper 3x3, the translation the fourth row; the projective column is not compared.
    private bool IsNear(in Matrix4x4 a, in Matrix4x4 b)
    {
        var r = rotationPrecisionDirtyViewMatrix;
        // The translation row is in view space, so turning moves it as well: 1 degree at 100 units
        // from the origin can shift it by about 1.7.
        var p = positionPrecisionDirtyViewMatrix;
        return MathF.Abs(a.M11 - b.M11) < r && MathF.Abs(a.M12 - b.M12) < r && MathF.Abs(a.M13 - b.M13) < r
            && MathF.Abs(a.M21 - b.M21) < r && MathF.Abs(a.M22 - b.M22) < r && MathF.Abs(a.M23 - b.M23) < r
            && MathF.Abs(a.M31 - b.M31) < r && MathF.Abs(a.M32 - b.M32) < r && MathF.Abs(a.M33 - b.M33) < r
            && MathF.Abs(a.M41 - b.M41) < p && MathF.Abs(a.M42 - b.M42) < p && MathF.Abs(a.M43 - b.M43) < p;
    }

    protected override void OnBeforeRender()
    {
        if (m_pause)
            return;
        if (m_context is null)
        {
            var uber = ShaderManager.CreateMaterial(UBER_SHADER_NAME);
            // A low queue puts the full-screen triangle, which carries this material, before UI
            // drawn at higher queues.
            if (uber is not null)
                uber.RenderQueue = 10;
            m_context = new PostProcessRenderContext(m_camera, uber);
        }

        if (ScreenInfo.Width != lastScreenWidth || ScreenInfo.Height != lastScreenHeight)
        {
            if (m_isFBOEnable)
            {
                var format = (RenderTextureFormat)lastColorFormat;
                // Off and then on, because ToggleFBO ignores a call that repeats the current flag
                // and sample count. The last values survive the switch off, as only SwitchFBOOn
                // writes them.
                ToggleFBO(false, lastMsaaSamples, format, lastDepth);
                ToggleFBO(true, lastMsaaSamples, format, lastDepth);
            }
            if (m_isDepthTextureEnabled)
            {
                ToggleDepthTexture(false, 0);
                ToggleDepthTexture(true, lastDepth);
            }
        }

        // Comes before the rebuild test, since a changed grab choice can switch the camera target
        // and mark the buffer. The request is cleared at once, so it has to be made again for each
        // frame.
        SetGrabPassEnabled(grabPassThisFrame);
        grabPassThisFrame = false;
        UpdateMSAAChoice(false);

        if (m_commandChanged || (m_radialBlur.enable && m_radialBlur.needRebuildCommand))
        {
            // Cleared before building, so that a change raised by a step during the build is kept
            // for the next frame.
            m_commandChanged = false;
            BuildCommandBuffer();
        }
    }

    protected override void OnAfterRender()
    {
        if (m_pause)
            return;
        // The same buffer is executed again every frame until it is rebuilt.
        if (m_colorRT is not null && m_commandAfterEverything is { } cmd)
            SceneRendering.Execute(cmd);
    }

    public void BuildCommandBuffer()
    {
        if (!m_isFBOEnable || m_commandAfterEverything is not { } cmd || m_context is not { } context || m_colorRT is not { } colorRT)
            return;
        cmd.Clear();
        cmd.SetTarget(m_colorRTMain, LoadAction.DontCare, StoreAction.Store, LoadAction.DontCare, StoreAction.DontCare);

        context.width = colorRT.Width;
        context.height = colorRT.Height;
        context.format = colorRT.Format;
        context.commandAfterEverything = cmd;
        context.source = m_colorRTMain;
        // Temporary(0) stands for no second texture; PostProcessRadialBlur.Render tests for it and
        // leaves the image unblurred.
        context.destination = m_colorRTTemp is { } temp ? temp : RenderTargetId.Temporary(0);

        foreach (var step in m_extendableSteps)
            step.RenderBeforeRadialBlur(context);
        // Swaps source and destination when it blurs, so bloom and the passes below read the
        // blurred image from context.source.
        m_radialBlur.Render(context);
        foreach (var step in m_extendableSteps)
            step.RenderBeforeBloom(context);
        m_bloom.Render(context, ShaderIDs.BloomTex);
        foreach (var step in m_extendableSteps)
            step.RenderAfterBloom(context);
        m_distort.Render(context);

        var uber = context.uberMaterial;
        if (!m_enableRenderToScreen)
        {
            if (Live(m_uiFullScreenDraw)?.GetComponent<MeshRenderer>() is { } hidden)
                hidden.Enabled = false;
        }
        else if (Live(m_uiFullScreenDraw) is { ActiveSelf: true } draw)
        {
            if (postProcessUI || m_msaa > 1)
            {
                ShaderManager.SetKeywordEnabled("HV_SWAP_Y", true);
                ShaderManager.SetKeywordEnabled("IS_UI_UBER_SWAP_Y", true, uber);
            }
            else
            {
                ShaderManager.SetKeywordEnabled("HV_SWAP_Y", false);
                ShaderManager.SetKeywordEnabled("IS_UI_UBER_SWAP_Y", false, uber);
                ShaderManager.SetKeywordEnabled("IS_UI_UBER", true, uber);
            }
            // Nothing is blitted on this path: the buffer binds the image as a global texture, and
            // the UI camera draws it through the triangle and the uber material.
            cmd.SetGlobalTexture(ShaderIDs.UIUberTex, context.source);
            if (draw.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.SharedMaterial = uber;
                renderer.Enabled = true;
            }
        }
        else
        {
            // Reached when there is no live, active triangle; the uber pass then writes the image
            // straight to the screen.
            ShaderManager.SetKeywordEnabled("HV_SWAP_Y", false);
            ShaderManager.SetKeywordEnabled("IS_UI_UBER_SWAP_Y", false, uber);
            ShaderManager.SetKeywordEnabled("IS_UI_UBER", false, uber);
            if (uber is not null)
            {
                cmd.BeginSample("Uber");
                CommandBufferEx.BlitFullscreenTriangle(cmd, context.source, RenderTargetId.Screen, uber);
                cmd.EndSample("Uber");
            }
        }

        // A second uber pass over the same source image; a capture texture destroyed by its owner
        // is skipped.
        if (m_frameCapture is { IsDestroyed: false } capture && uber is not null)
        {
            ShaderManager.SetKeywordEnabled("HV_SWAP_Y", true);
            ShaderManager.SetKeywordEnabled("IS_UI_UBER_SWAP_Y", true, uber);
            cmd.BeginSample("Capture");
            cmd.SetGlobalTexture(ShaderIDs.UIUberTex, context.source);
            CommandBufferEx.BlitFullscreenTriangle(cmd, context.source, capture, uber);
            cmd.EndSample("Capture");
        }

        // Recorded last, because the uber passes above sample these textures, bloom's result among
        // them. The list is emptied so that the next build does not release the same ids again.
        foreach (var id in context.delayReleaseNameIDList)
            cmd.ReleaseTemporary(id);
        context.delayReleaseNameIDList.Clear();
    }

    /// <summary>
    /// A destroyed engine object is still a non-null reference. Turning it into null lets callers
    /// use one pattern test for both missing and destroyed.
    /// </summary>
    private static T? Live<T>(T? obj) where T : class => obj switch
    {
        Component { IsDestroyed: true } => null,
        SceneObject { IsDestroyed: true } => null,
        _ => obj,
    };
}
