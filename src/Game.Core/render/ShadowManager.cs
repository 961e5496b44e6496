/*
 * Turns shadow requests into textures, camera states and shader globals for the camera rig.
 * Setters mostly store values and raise m_dirty; LateUpdate, called through Tick by a
 * FrameEndHook, applies them: ToggleCameras switches cameras, textures and keywords, then
 * UpdateCameras places the cameras and publishes their matrices. CheckInit binds the manager to
 * the rig when a level is switched and the shadow cameras exist, so sizes and map settings given
 * earlier wait in fields. L2a draws first, a command buffer copies its result, L2b draws over it
 * and StoreL2b blurs the sum. After Clear, callers must fetch instance again.
 */
using System.Numerics;
using Engine;

namespace ZDShare;

/// <summary>
/// The real-time shadow maps of the rig's three shadow cameras: a close map of the characters (L1) and a
/// wider, blurred map of the scene drawn in two passes (L2a static casters, L2b the rest on top). Owns the
/// maps, the blur buffers, the shadow keywords and the cameras' per-frame placement, and publishes the
/// maps, light matrices and light positions as global shader properties.
/// </summary>
public sealed class ShadowManager
{
    public static RenderTextureFormat RT_FORMAT_L1 = RenderTextureFormat.RHalf;
    /// <summary>
    /// Read by supportL2 and when the L2 textures are allocated, so a new value reaches the
    /// textures with the next allocation.
    /// </summary>
    public static RenderTextureFormat RT_FORMAT_L2 = RenderTextureFormat.ARGBHalf;
    public static int DEPTH_BUFFER_SIZE_L1 = 16;
    public static int DEPTH_BUFFER_SIZE_L2 = 16;
    public static float CAMERA_OFFSET_RATE = 0.45f;
    /// <summary>
    /// Half-width in degrees of the pitch range in ClampL1Pitch: with 35 the range is 55 to 125, so
    /// a pitch of 35 becomes 55 and 100 stays. It must not be negative, because Math.Clamp throws
    /// when the lower bound exceeds the upper.
    /// </summary>
    public static float CAMERA_L1_MAX_ANGLE = 35.0f;
    /// <summary>
    /// While set, ToggleCameras leaves the L1 pivot's rotation alone;
    /// ShadowController.UpdateLightDirection writes that rotation without reading this flag.
    /// </summary>
    public static bool CUSTOM_CAMERA_L1_ROTATION;
    public static bool CUSTOM_CAMERA_L2_ROTATION;
    public static bool enableRuntime;

    private const string ReplacementTag = "RenderType";
    // Largest square texture a render texture may have.
    private const int MaxResolution = 16384;
    private static readonly int s_offsets = PropertyNames.ToId("offsets");
    private static ShadowManager? s_instance;

    private bool m_inited;
    private bool m_enabledL1;
    private bool m_enabledL2;
    /// <summary>
    /// Whether the map allows L2, taken from its shadowEnable; false until OnSceneLoaded receives a
    /// map.
    /// </summary>
    private bool m_supportL2;
    /// <summary>
    /// Cached m_enabledL2 &amp;&amp; m_supportL2, which decides the L2 cameras, textures and
    /// keywords. Code that changes either input must recompute it, as EnableCascadeLevel2 and
    /// OnSceneLoaded do.
    /// </summary>
    private bool m_supportAndEnabledL2;
    private bool m_paused;
    /// <summary>
    /// Asks the next unpaused LateUpdate to run ToggleCameras. It survives a pause, since the
    /// paused path returns before clearing it.
    /// </summary>
    private bool m_dirty;
    private bool m_mapChanged;
    private bool m_resolutionChangedL1;
    private bool m_resolutionChangedL2;
    private bool m_optimizedMap;
    /// <summary>
    /// Holds the world origin expressed in the fitted camera's local space, taken before snapping,
    /// not the camera's position in the world.
    /// </summary>
    private Vector3 m_lastCameraL2WolrdPos;
    private Camera? m_cameraL1;
    private Camera? m_cameraL2a;
    private Camera? m_cameraL2b;
    private CameraTargetStoreAction? m_cameraTargetStoreActionL1;
    private CameraTargetStoreAction? m_cameraTargetStoreActionL2b;
    private float m_cameraSizeL1 = 9;
    private float m_cameraSizeL2 = 16;
    private float m_shadowDirection;
    private float m_shadowAngle = 90;
    private int m_shadowMapResolutionL1 = 512;
    private int m_shadowMapResolutionL2 = 512;
    private float m_closeFitDistance = 0.3f;
    private bool m_enabledRealtimeL2;
    private RenderTexture? m_shadowMapL1;
    private RenderTexture? m_shadowMapL2;
    /// <summary>
    /// Has two uses within a frame: first the copy of L2a's result made before L2b draws, then the
    /// intermediate target of the two-step blur.
    /// </summary>
    private RenderTexture? m_blurTemp;
    private Material? m_materialBlur;
    private Material? m_materialBackup;
    private CommandBuffer? m_bufferL2BackupA;
    private CommandBuffer? m_bufferL2BlurB;
    private FrameEndHook? m_frameEndHook;

    private ShadowManager()
    {
    }

    /// <summary>The singleton, made on first use.</summary>
    public static ShadowManager instance => s_instance ??= new ShadowManager();

    public static bool supportL1 => true;

    /// <summary>The device can draw into render textures of <see cref="RT_FORMAT_L2"/>.</summary>
    public static bool supportL2 => SceneRendering.Device?.SupportsFormat(RT_FORMAT_L2) ?? false;

    /// <summary>
    /// Without a device the comparison with true fails, so this yields ARGB32 just as it does when
    /// RHalf is unsupported.
    /// </summary>
    public static RenderTextureFormat L1Format => SceneRendering.Device?.SupportsFormat(RenderTextureFormat.RHalf) == true ? RenderTextureFormat.RHalf : RenderTextureFormat.ARGB32;

    public bool isL1Enabled => m_enabledL1;

    /// <summary>
    /// Reports what was requested and does not consult m_supportL2, so it can be true on a map that
    /// keeps L2 off.
    /// </summary>
    public bool isL2Enabled => m_enabledL1 && m_enabledL2;

    public bool enabledRealtimeL2 => m_enabledRealtimeL2;

    public float closeFitDistance => m_closeFitDistance;

    public Vector3 lastCameraL2WolrdPos => m_lastCameraL2WolrdPos;

    public bool isPaused => m_paused;

    public int shadowMapResolutionL1 => m_shadowMapResolutionL1;

    public int shadowMapResolutionL2 => m_shadowMapResolutionL2;

    public float cameraSizeL1 => m_cameraSizeL1;

    public float cameraSizeL2 => m_cameraSizeL2;

    public RenderTexture? shadowMapL1 => m_shadowMapL1;

    public RenderTexture? shadowMapL2 => m_shadowMapL2;

    public RenderTexture? blurTemp => m_blurTemp;

    /// <summary>Runs the per-frame update of the singleton.</summary>
    public static void Tick() => instance.LateUpdate();

    /// <summary>
    /// The actual switch of cameras, texture and keywords waits for the next LateUpdate. Asking for
    /// the current state returns early and so does not retry CheckInit.
    /// </summary>
    public void EnableCascadeLevel1(bool enabled)
    {
        if (m_enabledL1 == enabled)
            return;
        m_enabledL1 = enabled;
        CheckInit();
        m_dirty = true;
    }

    /// <summary>Ignored on a device without the L2 format; the level stays off on maps that do not allow it.</summary>
    public void EnableCascadeLevel2(bool enabled)
    {
        if (!supportL2 || m_enabledL2 == enabled)
            return;
        m_enabledL2 = enabled;
        // On a map without L2 the request is still remembered in m_enabledL2, and OnSceneLoaded
        // combines it with the next map's setting.
        m_supportAndEnabledL2 = enabled && m_supportL2;
        if (m_supportL2)
        {
            CheckInit();
            m_dirty = true;
        }
    }

    public void EnableRealtimeL2(bool enabled) => m_enabledRealtimeL2 = enabled;

    /// <summary>Takes the map's shadow settings (when there is a map) and picks the L2 replacement shaders for it.</summary>
    public void OnSceneLoaded(MapRootInfo? mapRootInfo, bool optimizedMap)
    {
        // With no map the previous support flag and angles stay in force, and just the shader
        // choice below is renewed.
        if (mapRootInfo is not null)
        {
            m_supportL2 = mapRootInfo.shadowEnable;
            m_supportAndEnabledL2 = m_enabledL2 && m_supportL2;
            m_dirty = true;
            m_mapChanged = true;
            m_shadowDirection = mapRootInfo.shadowDirection;
            m_shadowAngle = mapRootInfo.shadowAngle;
        }
        m_optimizedMap = optimizedMap;
        ChooseL2Shaders();
    }

    public void SetShadowMapResolution(int resolution)
    {
        SetShadowMapResolutionL1(resolution);
        SetShadowMapResolutionL2(resolution);
    }

    public void SetShadowMapResolutionL1(int resolution)
    {
        // Clamping before the comparison means 0 is stored as 1 and 20000 as 16384, and repeating
        // such a request does not reallocate. The old texture stays in use until the next
        // LateUpdate replaces it.
        resolution = Math.Clamp(resolution, 1, MaxResolution);
        if (m_shadowMapResolutionL1 == resolution)
            return;
        m_shadowMapResolutionL1 = resolution;
        m_dirty = true;
        m_resolutionChangedL1 = true;
    }

    public void SetShadowMapResolutionL2(int resolution)
    {
        resolution = Math.Clamp(resolution, 1, MaxResolution);
        if (m_shadowMapResolutionL2 == resolution)
            return;
        m_shadowMapResolutionL2 = resolution;
        m_dirty = true;
        m_resolutionChangedL2 = true;
    }

    public void SetCameraSizeL1(float size)
    {
        // Stored even without a camera, because CheckInit copies it to the camera on binding. An
        // orthographic size is half the view's height, so 9 covers 18 units.
        m_cameraSizeL1 = size;
        if (Live(m_cameraL1) is { } camera)
            camera.OrthographicSize = size;
    }

    public void SetCameraSizeL2(float size)
    {
        m_cameraSizeL2 = size;
        if (Live(m_cameraL2b) is { } l2b)
            l2b.OrthographicSize = size;
        if (Live(m_cameraL2a) is { } l2a)
            l2a.OrthographicSize = size;
    }

    public void SetCloseFitDistance(float closeFitDistance) => m_closeFitDistance = closeFitDistance;

    public void SetDirty() => m_dirty = true;

    /// <summary>
    /// Takes effect at the next LateUpdate, which disables the cameras but keeps the textures,
    /// keywords and shader globals as they are.
    /// </summary>
    public void Pause()
    {
        if (m_paused)
            return;
        m_paused = true;
        m_dirty = true;
    }

    public void Resume()
    {
        if (!m_paused)
            return;
        m_paused = false;
        // Needed to get the cameras back on: the paused path disabled them, and ToggleCameras,
        // which restores them from the level flags, runs when m_dirty is set.
        m_dirty = true;
    }

    /// <summary>Gives back the maps, buffers, materials and keywords; the next <see cref="instance"/> is a fresh manager.</summary>
    public void Clear()
    {
        if (m_inited)
        {
            if (m_frameEndHook is { } hook)
            {
                hook.SetHookFunc(null);
                // Keeps CheckInit's search from picking this hook up again for a later manager.
                hook.released = true;
                Memory.Destroy(hook);
                m_frameEndHook = null;
            }
            EnableCascadeLevel1(false);
            EnableCascadeLevel2(false);
            // A paused manager would skip the update and keep its maps out of the pool.
            m_paused = false;
            // Run by hand since the hook is gone. With both levels now off, this pass detaches the
            // cameras, releases the textures and sets their globals to null, which must happen
            // before the buffers and materials go.
            LateUpdate();
            if (m_bufferL2BackupA is { } backup)
            {
                // The rig can outlive this manager, so its camera must let go of the buffer before
                // the buffer is disposed.
                Live(m_cameraL2b)?.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, backup);
                backup.Dispose();
            }
            m_bufferL2BlurB?.Dispose();
            m_bufferL2BackupA = null;
            m_bufferL2BlurB = null;
            Memory.DestroyNull(ref m_materialBlur);
            Memory.DestroyNull(ref m_materialBackup);
        }
        if (s_instance == this)
            s_instance = null;
    }

    /// <summary>Drops the singleton without teardown (tests).</summary>
    internal static void ResetInstance() => s_instance = null;

    /// <summary>Snaps the camera to whole texels of its map so the shadows do not shimmer as the rig moves.</summary>
    public void ForceFitScene(Camera camera, int resolution, float distance, bool realtime)
    {
        _ = distance;
        _ = realtime;
        var t = camera.Transform;
        // Removes the previous frame's snap offset, so that the measurement below starts from the
        // unsnapped position and offsets do not add up.
        t.LocalPosition = Vector3.Zero;
        var translation = t.WorldToLocal.Translation;
        camera.Enabled = true;
        m_lastCameraL2WolrdPos = translation;
        // World size of one texel: the view is twice the orthographic size high, so size 16 at 512
        // texels gives 32 / 512 = 0.0625.
        var c = 2 * camera.OrthographicSize / resolution;
        // A camera without size has no texels to snap to.
        if (!(c > 0) || !float.IsFinite(c))
            return;
        // Moving the camera by the remainder leaves the world origin a whole number of texels away
        // on each axis. With c = 0.0625 and X = 0.1 the remainder is 0.0375, and the origin ends
        // up at 0.0625 in camera space.
        t.LocalPosition = new Vector3(Snap(translation.X, c), Snap(translation.Y, c), Snap(translation.Z, c));
    }

    /// <summary>
    /// Remainder of v by c, in the range 0 to c for negative v too, because Floor rounds down: v =
    /// -0.3 and c = 0.25 give -0.3 + 0.5 = 0.2. The % operator would give -0.05 there.
    /// </summary>
    private static float Snap(float v, float c) => v - c * MathF.Floor(v / c);

    private void CheckInit()
    {
        if (m_inited || CameraManager.instance is not { IsDestroyed: false } rig)
            return;
        // All three cameras are required before anything is stored, so a failed attempt leaves
        // m_inited false and a later level change can try again.
        if (Live(rig.shadowCameraL1) is not { } l1 || Live(rig.shadowCameraL2b) is not { } l2b || Live(rig.shadowCameraL2a) is not { } l2a)
            return;
        m_cameraL1 = l1;
        m_cameraL2b = l2b;
        m_cameraL2a = l2a;
        m_inited = true;

        m_materialBlur = ShaderManager.CreateMaterial("Hidden/QM/ShadowBlur");
        m_materialBackup = ShaderManager.CreateMaterial("Hidden/QM/ShadowBackup");

        m_cameraTargetStoreActionL1 = CameraTargetStoreAction.GetOrCreate(l1.SceneObject);
        m_cameraTargetStoreActionL1.discardDepth = true;
        m_cameraTargetStoreActionL2b = CameraTargetStoreAction.GetOrCreate(l2b.SceneObject);
        // This delegate stays on the camera's component after Clear; StoreL2b then finds its map
        // and buffer gone and returns, until a new manager installs its own.
        m_cameraTargetStoreActionL2b.custom = StoreL2b;

        l1.OrthographicSize = m_cameraSizeL1;
        l2b.OrthographicSize = m_cameraSizeL2;
        l2a.OrthographicSize = m_cameraSizeL2;

        SetReplacement(l1, "Hidden/QM/ShadowDepthL1");
        SetReplacement(l2b, "Hidden/QM/ShadowDepthL2B");
        // Repeated here because OnSceneLoaded may have run before the cameras were bound, when
        // there was no camera to give a shader to. ShadowController.Restart does so on a first
        // start.
        ChooseL2Shaders();

        m_bufferL2BackupA = new CommandBuffer("ShadowBackupA");
        m_bufferL2BlurB = new CommandBuffer("ShadowBlurB");
        // Attached once while still empty. RecordL2Buffers later clears and refills the same
        // object, so a new texture needs no new attachment.
        l2b.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, m_bufferL2BackupA);

        var hookOwner = l1.Transform.Parent?.SceneObject ?? l1.SceneObject;
        // Reuses a live hook that no manager has released, otherwise adds one. Tick goes through
        // the static instance, so the hook updates whichever manager is current.
        m_frameEndHook = Array.Find(hookOwner.GetComponents<FrameEndHook>(), h => !h.released && !h.IsDestroyed) ?? hookOwner.AddComponent<FrameEndHook>();
        m_frameEndHook.SetHookFunc(Tick);
    }

    private void ChooseL2Shaders()
    {
        if (Live(m_cameraL2a) is { } l2a)
            SetReplacement(l2a, m_optimizedMap ? "Hidden/QM/ShadowDepthL2AOptimized" : "Hidden/QM/ShadowDepthL2AOrigin");
        // L2b's Origin variant is checked with HasShader first, so when it is missing the camera
        // gets the plain L2B shader instead of keeping its former one.
        if (Live(m_cameraL2b) is { } l2b)
            SetReplacement(l2b, !m_optimizedMap && ShaderManager.HasShader("Hidden/QM/ShadowDepthL2BOrigin") ? "Hidden/QM/ShadowDepthL2BOrigin" : "Hidden/QM/ShadowDepthL2B");
    }

    // A missing shader leaves the camera as it is.
    private static void SetReplacement(Camera camera, string shaderName)
    {
        if (ShaderManager.Get(shaderName) is { } shader)
            camera.SetReplacementShader(shader, ReplacementTag);
    }

    private void LateUpdate()
    {
        if (m_paused)
        {
            SetEnabled(m_cameraL1, false);
            SetEnabled(m_cameraL2b, false);
            SetEnabled(m_cameraL2a, false);
            return;
        }
        // Toggling comes first, so that UpdateCameras works with the final camera states and
        // texture sizes of this frame.
        if (m_dirty)
            ToggleCameras();
        UpdateCameras();
        m_dirty = false;
    }

    private void ToggleCameras()
    {
        var rig = CameraManager.instance;
        if (m_mapChanged && rig is not null)
        {
            if (!CUSTOM_CAMERA_L2_ROTATION && rig.shadowCameraRotationL2 is { SceneObject.IsDestroyed: false } rotationL2)
                rotationL2.LocalEulerAngles = new Vector3(m_shadowAngle, m_shadowDirection, 45);
            if (!CUSTOM_CAMERA_L1_ROTATION && rig.shadowCameraRotationL1 is { SceneObject.IsDestroyed: false } rotationL1)
                rotationL1.LocalEulerAngles = new Vector3(ClampL1Pitch(m_shadowAngle), m_shadowDirection, 45);
        }
        SetEnabled(m_cameraL1, m_enabledL1);
        SetEnabled(m_cameraL2b, m_supportAndEnabledL2);
        SetEnabled(m_cameraL2a, m_supportAndEnabledL2);
        UpdateRenderTextures();
        // The off keyword follows L1 alone, while scene and model self shadows both follow the
        // effective L2 state.
        ShaderManager.SetKeywordEnabled("____QM_SHADOW_OFF", !m_enabledL1);
        ShaderManager.SetKeywordEnabled("_QM_SHADOW_SCENE", m_supportAndEnabledL2);
        ShaderManager.SetKeywordEnabled("_QM_MODEL_SELF_SHADOW", m_supportAndEnabledL2);
    }

    /// <summary>The L1 camera's pitch stays within 90 ± <see cref="CAMERA_L1_MAX_ANGLE"/>.</summary>
    internal static float ClampL1Pitch(float pitch) => Math.Clamp(pitch, 90 - CAMERA_L1_MAX_ANGLE, 90 + CAMERA_L1_MAX_ANGLE);

    private void UpdateRenderTextures()
    {
        var changedL1 = false;
        // Releasing and allocating are separate steps. A new resolution runs both in one pass,
        // switching the level off runs just the first, and with neither change the texture and its
        // bindings stay untouched.
        if (m_shadowMapL1 is not null && (m_resolutionChangedL1 || !m_enabledL1))
        {
            // The camera must drop the texture before it returns to the pool, where another user
            // may receive it.
            if (Live(m_cameraL1) is { } camera)
                camera.TargetTexture = null;
            RenderTexture.ReleaseTemporary(m_shadowMapL1);
            m_shadowMapL1 = null;
            changedL1 = true;
        }
        if (m_enabledL1 && m_shadowMapL1 is null)
        {
            var size = m_shadowMapResolutionL1;
            m_shadowMapL1 = RenderTexture.GetTemporary(new RenderTextureDesc(size, size, L1Format, DEPTH_BUFFER_SIZE_L1) { Filter = FilterMode.Point }, "RenderTexture_ShadowMapL1");
            changedL1 = true;
        }

        var changedL2 = false;
        if (m_shadowMapL2 is not null && (m_resolutionChangedL2 || !m_supportAndEnabledL2))
        {
            if (Live(m_cameraL2a) is { } l2a)
                l2a.TargetTexture = null;
            if (Live(m_cameraL2b) is { } l2b)
                l2b.TargetTexture = null;
            RenderTexture.ReleaseTemporary(m_shadowMapL2);
            RenderTexture.ReleaseTemporary(m_blurTemp);
            m_shadowMapL2 = null;
            m_blurTemp = null;
            changedL2 = true;
        }
        if (m_supportAndEnabledL2 && m_shadowMapL2 is null)
        {
            var size = m_shadowMapResolutionL2;
            m_shadowMapL2 = RenderTexture.GetTemporary(new RenderTextureDesc(size, size, RT_FORMAT_L2, DEPTH_BUFFER_SIZE_L2) { Filter = FilterMode.Bilinear }, "RenderTexture_ShadowMapL2");
            m_blurTemp = RenderTexture.GetTemporary(new RenderTextureDesc(size, size, RT_FORMAT_L2) { Filter = FilterMode.Bilinear }, "RenderTexture_ShadowMapBlur");
            changedL2 = true;
        }

        // Cleared even for a level that is off, since its next allocation reads the current
        // resolution anyway.
        m_resolutionChangedL1 = false;
        m_resolutionChangedL2 = false;

        // Also runs after a release without a new allocation; it then passes null on, so neither
        // the camera nor the shaders keep a pooled texture.
        if (changedL1)
        {
            if (Live(m_cameraL1) is { } camera)
                camera.TargetTexture = m_shadowMapL1;
            if (m_cameraTargetStoreActionL1 is not null)
                m_cameraTargetStoreActionL1.targetTexture = m_shadowMapL1;
            ShaderGlobals.SetTexture(ShaderIDs.LightDepthTextureL1, m_shadowMapL1);
        }
        if (changedL2)
        {
            if (Live(m_cameraL2a) is { } l2a)
                l2a.TargetTexture = m_shadowMapL2;
            if (Live(m_cameraL2b) is { } l2b)
                l2b.TargetTexture = m_shadowMapL2;
            ShaderGlobals.SetTexture(ShaderIDs.LightDepthTextureL2a, m_blurTemp);
            ShaderGlobals.SetTexture(ShaderIDs.LightDepthTextureL2b, m_shadowMapL2);
            // The recorded blits refer to particular textures, so they must be recorded again
            // whenever the L2 pair is replaced or released.
            RecordL2Buffers();
        }
    }

    private void RecordL2Buffers()
    {
        // Emptied before the null check, so that with L2 off the buffers hold no commands for
        // released textures.
        m_bufferL2BackupA?.Clear();
        m_bufferL2BlurB?.Clear();
        if (m_shadowMapL2 is not { } map || m_blurTemp is not { } blur)
            return;
        if (m_bufferL2BackupA is { } backup && m_materialBackup is { IsDestroyed: false } backupMaterial)
            CommandBufferEx.BlitFullscreenTriangle(backup, map, blur, backupMaterial);
        if (m_bufferL2BlurB is { } blurBuffer && m_materialBlur is { IsDestroyed: false } blurMaterial)
        {
            // Two texels as a fraction of the map's width: 2 / 512 is about 0.0039.
            var texel = 2f / m_shadowMapResolutionL2;
            // Recorded in the buffer, not set directly, so the value changes between the two blits
            // during execution: first along X from map to blur, then along Y from blur back to
            // map.
            blurBuffer.SetGlobalVector(s_offsets, new Vector4(texel, 0, 0, 0));
            CommandBufferEx.BlitFullscreenTriangle(blurBuffer, map, blur, blurMaterial);
            blurBuffer.SetGlobalVector(s_offsets, new Vector4(0, texel, 0, 0));
            CommandBufferEx.BlitFullscreenTriangle(blurBuffer, blur, map, blurMaterial);
        }
    }

    // After L2b has drawn: blur the map in place, its depth no longer needed.
    private void StoreL2b()
    {
        if (m_shadowMapL2 is not { IsDestroyed: false } map || m_bufferL2BlurB is not { IsDisposed: false } blur)
            return;
        RenderTexture.Active = map;
        // Keeps the colour and drops the depth. It is repeated after the blur because the last
        // blit draws into the map again.
        map.DiscardContents(false, true);
        SceneRendering.Execute(blur);
        map.DiscardContents(false, true);
        RenderTexture.Active = null;
    }

    private void UpdateCameras()
    {
        var rig = CameraManager.instance is { IsDestroyed: false } r ? r : null;
        var sceneCamera = Live(rig?.sceneCamera);
        var direction = Vector3.Zero;
        if (sceneCamera is not null)
        {
            var forward = sceneCamera.Transform.Forward with { Y = 0 };
            // A scene camera looking straight up or down has no horizontal direction; normalizing
            // a zero vector would give NaN, so the offset stays zero.
            if (forward.Length() > 0.00001f)
                direction = Vector3.Normalize(forward);
        }
        if (!m_enabledL1 && !m_supportAndEnabledL2)
            return;

        if (Live(m_cameraL1) is { } l1)
        {
            var far = l1.FarClipPlane;
            // Published even when L2 alone is on, from L1's far plane. The factory's 125 gives
            // (125, 0.008).
            ShaderGlobals.SetVector(ShaderIDs.LightFarReciprocal, new Vector4(far, 1 / far, 0, 0));
            if (m_enabledL1)
            {
                // Shifts the map's centre ahead of the follow point, towards what the scene camera
                // faces: size 18 gives 12 units. The world direction serves as a local offset,
                // which fits the mover as the factory builds it, without rotation.
                if (sceneCamera is not null && rig!.shadowCameraRotationL1 is { SceneObject.IsDestroyed: false } rotationL1)
                    rotationL1.LocalPosition = direction * (l1.OrthographicSize - 6);
                // Position and matrix are read after the pivot has moved, so they match the
                // placement the camera draws with.
                ShaderGlobals.SetVector(ShaderIDs.LightPositionL1, new Vector4(l1.Transform.Position, 0));
                ShaderGlobals.SetMatrix(ShaderIDs.LightViewProjectionL1, LightViewProjection(l1));
            }
        }

        if (m_supportAndEnabledL2 && Live(m_cameraL2b) is { } l2b)
        {
            if (sceneCamera is not null && rig!.shadowCameraRotationL2 is { SceneObject.IsDestroyed: false } rotationL2)
                rotationL2.LocalPosition = direction * (l2b.OrthographicSize - 7);
            // Must follow the pivot's move, which would otherwise undo the texel alignment, and
            // precede the globals below. It also enables L2b, and L2a copies that state.
            ForceFitScene(l2b, m_shadowMapResolutionL2, m_closeFitDistance, m_enabledRealtimeL2);
            if (Live(m_cameraL2a) is { } l2a)
            {
                l2a.Enabled = l2b.Enabled;
                // Both passes draw into the same texture, so L2a needs L2b's snapped offset or the
                // static casters would be shifted against the rest.
                if (l2a.Enabled)
                    l2a.Transform.LocalPosition = l2b.Transform.LocalPosition;
            }
            ShaderGlobals.SetVector(ShaderIDs.LightPositionL2, new Vector4(l2b.Transform.Position, 0));
            ShaderGlobals.SetMatrix(ShaderIDs.LightViewProjectionL2, LightViewProjection(l2b));
        }
    }

    // World to the light's clip space, as the shaders read it (row vectors: view first, then projection).
    private static Matrix4x4 LightViewProjection(Camera camera) => camera.WorldToCamera * camera.GpuProjection(false);

    private static void SetEnabled(Camera? camera, bool enabled)
    {
        if (Live(camera) is { } live)
            live.Enabled = enabled;
    }

    /// <summary>
    /// Treats a destroyed camera as missing, because the fields can still refer to a rig that is
    /// gone.
    /// </summary>
    private static Camera? Live(Camera? camera) => camera is { IsDestroyed: false } ? camera : null;
}
