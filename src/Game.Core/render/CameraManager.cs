/*
 * Holds the references to the rig's transforms and cameras and offers a few operations on the
 * scene and blur cameras. The static instance is set on creation and cleared on destruction, and
 * CameraAttachment reads the rig's parts through it. The properties hand out the stored references
 * as they are, while the methods pass cameras through Live first, so a missing or destroyed camera
 * is skipped.
 */
using Engine;

namespace ZDShare;

/// <summary>The registry of the camera rig's parts, on the rig's root; every rendering part reads it through <see cref="instance"/>.</summary>
public sealed class CameraManager : Component
{
    private Transform? m_sceneCameraMover;
    private Transform? m_sceneCameraShaker;
    private Transform? m_sceneCameraHolder;
    private Camera? m_depthCamera;
    private Camera? m_sceneCamera;
    private Camera? m_reflectionCamera;
    private Camera? m_blurCamera;
    private Camera? m_uiCamera;
    private Transform? m_shadowCameraRotationL1;
    private Transform? m_shadowCameraRotationL2;
    private Camera? m_shadowCameraL1;
    private Camera? m_shadowCameraL2b;
    private Camera? m_shadowCameraL2a;
    private SceneObject? m_modelCamera;

    /// <summary>The manager created last.</summary>
    public static CameraManager? instance { get; private set; }

    public Transform? sceneCameraMover { get => m_sceneCameraMover; set => m_sceneCameraMover = value; }

    public Transform? sceneCameraShaker { get => m_sceneCameraShaker; set => m_sceneCameraShaker = value; }

    public Transform? sceneCameraHolder { get => m_sceneCameraHolder; set => m_sceneCameraHolder = value; }

    /// <summary>Supplied by the script modules.</summary>
    public Camera? depthCamera { get => m_depthCamera; set => m_depthCamera = value; }

    public Camera? sceneCamera { get => m_sceneCamera; set => m_sceneCamera = value; }

    public Camera? reflectionCamera { get => m_reflectionCamera; set => m_reflectionCamera = value; }

    /// <summary>Supplied by the script modules.</summary>
    public Camera? blurCamera { get => m_blurCamera; set => m_blurCamera = value; }

    public Camera? uiCamera { get => m_uiCamera; set => m_uiCamera = value; }

    public Transform? shadowCameraRotationL1 { get => m_shadowCameraRotationL1; set => m_shadowCameraRotationL1 = value; }

    public Transform? shadowCameraRotationL2 { get => m_shadowCameraRotationL2; set => m_shadowCameraRotationL2 = value; }

    public Camera? shadowCameraL1 { get => m_shadowCameraL1; set => m_shadowCameraL1 = value; }

    public Camera? shadowCameraL2b { get => m_shadowCameraL2b; set => m_shadowCameraL2b = value; }

    public Camera? shadowCameraL2a { get => m_shadowCameraL2a; set => m_shadowCameraL2a = value; }

    /// <summary>Supplied by the script modules.</summary>
    public SceneObject? modelCamera { get => m_modelCamera; set => m_modelCamera = value; }

    public void AddCommandBufferOnMain(CameraEvent cameraEvent, CommandBuffer command)
    {
        // The buffer goes to whichever scene camera is assigned now. Assigning another camera
        // later does not carry it over.
        if (Live(m_sceneCamera) is { } camera)
            camera.AddCommandBuffer(cameraEvent, command);
    }

    public void RemoveCommandBufferOnMain(CameraEvent cameraEvent, CommandBuffer command)
    {
        // Removal also acts on the current scene camera, so remove a buffer before replacing that
        // camera. Without a live camera nothing happens.
        if (Live(m_sceneCamera) is { } camera)
            camera.RemoveCommandBuffer(cameraEvent, command);
    }

    /// <summary>Puts the scene camera and the blur camera under <paramref name="parent"/> at its origin.</summary>
    public void HangCameras(Transform? parent)
    {
        // Each camera is handled separately, so one is still moved when the other is missing.
        foreach (var camera in new[] { Live(m_sceneCamera), Live(m_blurCamera) })
        {
            if (camera is null)
                continue;
            var t = camera.Transform;
            // A destroyed parent is treated like null, which leaves the camera without a parent.
            // The local values set next replace the camera's earlier offset, turn and scale, so it
            // sits exactly on the parent.
            t.SetParent(parent is { SceneObject.IsDestroyed: false } ? parent : null, keepWorldPlacement: false);
            t.LocalPosition = System.Numerics.Vector3.Zero;
            t.LocalRotation = System.Numerics.Quaternion.Identity;
            t.LocalScale = System.Numerics.Vector3.One;
        }
    }

    /// <summary>Back under "CameraOffset".</summary>
    public void UnhangCameras() => HangCameras(m_sceneCameraHolder);

    public void SwitchToBlurCamera(bool isBlurCamera)
    {
        // Both cameras must be live before either is switched; otherwise the scene camera could be
        // turned off with no blur camera to take over. With true the blur object becomes active
        // and the scene object inactive, and false does the reverse.
        if (Live(m_sceneCamera) is not { } scene || Live(m_blurCamera) is not { } blur)
            return;
        blur.SceneObject.SetActive(isBlurCamera);
        scene.SceneObject.SetActive(!isBlurCamera);
    }

    /// <summary>Drops the registry (tests).</summary>
    internal static void ResetInstance() => instance = null;

    protected override void OnCreated()
    {
        instance = this;
        // The clear colour depends on the device type: red is 1 on GL and 0 elsewhere, with alpha
        // 1 in both cases.
        if (Live(m_depthCamera) is { } depth)
            depth.BackgroundColor = ShaderManager.IsGLDeviceType ? new Color(1, 0, 0, 1) : new Color(0, 0, 0, 1);
    }

    protected override void OnDestroyed()
    {
        // A newer manager may already have taken the slot, and destroying an older one must not
        // clear it.
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Turns a destroyed camera into null, so callers need only one null test.
    /// </summary>
    private static Camera? Live(Camera? camera) => camera is { IsDestroyed: false } ? camera : null;
}
