using System.Numerics;
using Engine;
using ZD;

namespace ZDShare;

/// <summary>
/// Builds the camera rig once and moves its follow point ("CameraMover"): onto an entity, smoothly after
/// a transform, straight to a position, or by a timed move.
/// </summary>
public static class ZDCameraFactory
{
    public static bool IsInit;

    /// <summary>The follow point's position was set by following since the last target change.</summary>
    public static bool isPosUpdate;

    private static BaseEntity? _target;
    private static Transform? _ttraget;
    private static Vector3 _velocity = Vector3.Zero;
    private static float _smoothTime = 0.125f;

    /// <summary>The followed entity; setting it stops the mover's tweens and drops the transform target.</summary>
    public static BaseEntity? Target
    {
        get => _target;
        set
        {
            StopMover();
            isPosUpdate = false;
            _ttraget = null;
            _target = value;
            FollowUpdate(false);
        }
    }

    /// <summary>The followed transform, approached with a smooth damp; setting it drops the entity target.</summary>
    public static Transform? tTarget
    {
        get => _ttraget;
        set
        {
            _target = null;
            _ttraget = value;
            FollowUpdate(false);
        }
    }

    private static Transform? Mover => CameraManager.instance?.sceneCameraMover is { SceneObject.IsDestroyed: false } mover ? mover : null;

    /// <summary>Builds the rig; later calls do nothing.</summary>
    public static void CreateCamera()
    {
        if (IsInit)
            return;
        IsInit = true;

        var root = new SceneObject("GameCamera") { Layer = Layers.CameraRig };
        SceneObject.KeepAcrossSceneLoads(root);
        var manager = root.AddComponent<CameraManager>();

        var mover = Child("CameraMover", root.Transform);
        var rotator = Child("CameraRotator", mover);
        rotator.LocalEulerAngles = new Vector3(34.58f, 0, 0);
        var offset = Child("CameraOffset", rotator);
        offset.LocalPosition = new Vector3(0, 0.9f, -14.6f);

        var main = Child("Main Camera", offset);
        main.SceneObject.Layer = Layers.CameraRig;
        main.SceneObject.Tag = Tags.MainCamera;
        var sceneCamera = main.SceneObject.AddComponent<Camera>();
        sceneCamera.FieldOfView = 60;
        sceneCamera.NearClipPlane = 2;
        sceneCamera.FarClipPlane = 3000;
        sceneCamera.Depth = -1;
        sceneCamera.AllowHdr = false;
        sceneCamera.AllowMsaa = false;
        sceneCamera.ClearMode = CameraClearMode.Skybox;
        sceneCamera.CullingMask = ~Layers.GetMask("FakeShadow", "UI", "UIModel");
        main.SceneObject.AddComponent<CameraDepthTexture>();

        var rotationL2 = Child("ShadowCameraRotationL2", mover);
        rotationL2.LocalEulerAngles = new Vector3(35, 140, 45);
        var distanceL2 = Child("ShadowCameraDistanceL2", rotationL2);
        distanceL2.LocalPosition = new Vector3(0, 0, -100);
        var l2a = ShadowCamera("ShadowCameraL2a", distanceL2, -4, CameraClearMode.SolidColor, 32, ~Layers.GetMask("FakeShadow", "NotCastShadow", "Entity", "UI", "UIModel"));
        var l2b = ShadowCamera("ShadowCameraL2b", distanceL2, -3, CameraClearMode.Nothing, 32, ~Layers.GetMask("NotCastShadow", "Entity", "UI", "UIModel"));
        l2b.SceneObject.AddComponent<CameraTargetStoreAction>();

        var rotationL1 = Child("ShadowCameraRotationL1", mover);
        rotationL1.LocalEulerAngles = new Vector3(55, 140, 45);
        var distanceL1 = Child("ShadowCameraDistanceL1", rotationL1);
        distanceL1.LocalPosition = new Vector3(0, 0, -100);
        var l1 = ShadowCamera("ShadowCameraL1", distanceL1, -2, CameraClearMode.SolidColor, 18, Layers.GetMask("Entity"));
        l1.BackgroundColor = new Color(0, 0, 0, 1);
        l1.SceneObject.AddComponent<CameraTargetStoreAction>();

        var reflection = Child("ReflectionCamera", root.Transform).SceneObject.AddComponent<Camera>();
        reflection.ClearMode = CameraClearMode.SolidColor;
        reflection.BackgroundColor = new Color(1, 1, 1, 1);
        reflection.FieldOfView = 60;
        reflection.NearClipPlane = 0.3f;
        reflection.FarClipPlane = 1000;
        reflection.Depth = 0;
        reflection.AllowHdr = false;
        reflection.AllowMsaa = false;
        reflection.CullingMask = ~Layers.GetMask("Water");
        reflection.Enabled = false;

        manager.sceneCameraMover = mover;
        manager.sceneCameraShaker = rotator;
        manager.sceneCameraHolder = offset;
        manager.sceneCamera = sceneCamera;
        manager.reflectionCamera = reflection;
        manager.shadowCameraRotationL1 = rotationL1;
        manager.shadowCameraRotationL2 = rotationL2;
        manager.shadowCameraL1 = l1;
        manager.shadowCameraL2a = l2a;
        manager.shadowCameraL2b = l2b;
        // The UI toolkit's camera (once the UI is set up) draws the UI layers only.
        manager.uiCamera ??= Engine.UI.UiStage.Current?.Camera;
        if (manager.uiCamera is { } ui)
            ui.CullingMask = Layers.GetMask("UI", "UIModel");

        ResetCameraToGame();
        // Last, so they find the whole rig when they start: the frame buffer's switch, then the shadows.
        root.AddComponent<PostProcessController>();
        root.AddComponent<ShadowController>();
    }

    /// <summary>Moves the follow point onto the entity, or smoothly after the transform; nothing without either (or before the rig, unless forced).</summary>
    public static void FollowUpdate(bool force)
    {
        if (!IsInit && !force)
            return;
        if (Mover is not { } mover)
            return;
        if (_target is not null)
        {
            mover.Position = _target.position;
            isPosUpdate = true;
        }
        else if (_ttraget is { SceneObject.IsDestroyed: false } target)
        {
            mover.Position = SmoothDamp.Move(mover.Position, target.Position, ref _velocity, _smoothTime, float.PositiveInfinity, EngineTime.DeltaTime);
            isPosUpdate = true;
        }
    }

    /// <summary>Drops both targets, stops the mover's tweens and puts the mover at <paramref name="pos"/>.</summary>
    public static void SetCamarePosition(Vector3 pos)
    {
        _target = null;
        _ttraget = null;
        StopMover();
        if (Mover is { } mover)
            mover.Position = pos;
    }

    /// <summary>Moves the follow point to <paramref name="pos"/> over <paramref name="time"/> seconds; <paramref name="cb"/> runs when it arrives.</summary>
    public static void MoveTo(Vector3 pos, float time, Action? cb = null)
    {
        StopMover();
        if (Mover is not { } mover)
            return;
        var tween = Tweens.Move(mover, pos, time);
        tween.Tag = mover;
        tween.Completed = cb;
    }

    public static void ResetCameraToGame() => PlaceMainCamera(new Vector3(0, -0.91f, -0.2f), new Vector3(-8, 0, 0));

    /// <summary>The character-creation view, looking back at the follow point.</summary>
    public static void ResetCameraToCreateRole() => PlaceMainCamera(new Vector3(0, -0.9f, 14.6f), new Vector3(-30, 0, 0));

    /// <summary>Forgets the rig and the targets (tests; the rig itself lives for the whole process).</summary>
    internal static void Reset()
    {
        IsInit = false;
        isPosUpdate = false;
        _target = null;
        _ttraget = null;
        _velocity = Vector3.Zero;
        _smoothTime = 0.125f;
    }

    private static void StopMover()
    {
        if (Mover is { } mover)
            Tweens.Kill(mover);
    }

    private static void PlaceMainCamera(Vector3 position, Vector3 angles)
    {
        if (CameraManager.instance?.sceneCamera is not { IsDestroyed: false } camera)
            return;
        camera.Transform.LocalPosition = position;
        camera.Transform.LocalEulerAngles = angles;
    }

    // The rig's parenting step: zero position, unit scale, no rotation before the part's own values.
    private static Transform Child(string name, Transform parent)
    {
        var child = new SceneObject(name).Transform;
        ZDEngineEx.SetParentOEx(child, parent);
        return child;
    }

    private static Camera ShadowCamera(string name, Transform parent, float depth, CameraClearMode clear, float size, int mask)
    {
        var camera = Child(name, parent).SceneObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.AllowHdr = false;
        camera.AllowMsaa = false;
        camera.UseOcclusionCulling = false;
        camera.NearClipPlane = 0;
        camera.FarClipPlane = 125;
        camera.Depth = depth;
        camera.ClearMode = clear;
        camera.OrthographicSize = size;
        camera.CullingMask = mask;
        camera.Enabled = false;
        return camera;
    }
}
