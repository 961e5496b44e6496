/*
 * Checks the camera rig that ZDCameraFactory builds under the scene object "GameCamera", whose
 * CameraManager gives access to the cameras and the transforms that carry them. The tests cover
 * the layout and camera settings, then how the factory moves the rig, either timed with MoveTo or
 * by following a target in FollowUpdate. The rest deals with components that work on the cameras,
 * such as the store action, the depth request and the attachment. Rig is usable only after a
 * manager exists, so tests that need it create the camera first.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace ZD.Tests.Render;

public sealed class CameraRigTests : RenderFixture
{
    /// <summary>
    /// Finds a rig part by its path below the root and names that path in the exception when it is
    /// missing.
    /// </summary>
    private static Transform Part(string path) => SceneObject.Find("GameCamera")!.Transform.Find(path) ?? throw new InvalidOperationException(path + " is missing");

    private static CameraManager Rig => CameraManager.instance!;

    [Fact]
    public void Two_calls_build_one_rig_kept_across_scene_loads()
    {
        ZDCameraFactory.CreateCamera();
        ZDCameraFactory.CreateCamera();

        Assert.Single(SceneObject.FindComponents<CameraManager>());
        var root = SceneObject.Find("GameCamera")!;
        Assert.Equal(Layers.CameraRig, root.Layer);
        Assert.Same(Scenes.KeptAcrossLoads, root.Scene);
        Assert.Same(root.GetComponent<CameraManager>(), CameraManager.instance);
    }

    [Fact]
    public void The_rig_root_carries_the_manager_then_the_frame_buffer_switch_then_the_shadows_and_the_switch_turns_the_buffer_on()
    {
        // The shader is made before the rig, so that post-processing can find it by name when the
        // buffer is turned on.
        MakeShader(RenderPostProcess.UBER_SHADER_NAME);
        ZDCameraFactory.CreateCamera();
        Frames(1);

        var root = SceneObject.Find("GameCamera")!;
        // The comparison goes by position, so it also fails when the same components are added in
        // another order.
        Assert.Equal([typeof(CameraManager), typeof(PostProcessController), typeof(ShadowController)], root.GetComponents<Component>().Select(c => c.GetType()));
        Assert.True(PostProcessManager.instance.isFBOEnabled);
        Assert.Same(PostProcessManager.instance.renderPostProcess!.colorRTMain, Rig.sceneCamera!.TargetTexture);
        // Effects that need bloom count against the rig's own controller.
        var controller = root.GetComponent<PostProcessController>()!;
        Assert.Same(controller, PostProcessController.Instance);
        // Turning the effect on raises the controller's count from 0 to 1, and that in turn
        // enables bloom.
        controller.EffectBloom = true;
        Assert.Equal(1, controller.effectBloomCount);
        Assert.True(PostProcessManager.instance.isBloomEnabled);
    }

    [Fact]
    public void With_the_ui_set_up_the_rig_takes_its_camera_and_masks_it_to_the_ui_layers()
    {
        try
        {
            // Reading Instance sets up the UI before the rig is built. Its mask is opened to all
            // layers first, so the narrowing done by the rig is visible.
            var stage = Engine.UI.UiStage.Instance;
            stage.Camera.CullingMask = Layers.Everything;
            ZDCameraFactory.CreateCamera();
            Assert.Same(stage.Camera, Rig.uiCamera);
            Assert.Equal(Layers.GetMask("UI", "UIModel"), stage.Camera.CullingMask);
        }
        finally
        {
            // The stage is static; left in place, its camera would be picked up by rigs in later
            // tests.
            Engine.UI.UiStage.Reset();
        }
    }

    /// <summary>
    /// Each row gives a path below the root with the local position and local angles expected
    /// there. Angles read back from 0 to 360, so the main camera's tilt of -8 degrees appears as
    /// 352. The offsets add up along the chain: CameraOffset and Main Camera together put the
    /// camera at (0, -0.01, -14.8) in the rotator's space.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Placements => new()
    {
        { "CameraMover", Vector3.Zero, Vector3.Zero },
        { "CameraMover/CameraRotator", Vector3.Zero, new Vector3(34.58f, 0, 0) },
        { "CameraMover/CameraRotator/CameraOffset", new Vector3(0, 0.9f, -14.6f), Vector3.Zero },
        { "CameraMover/CameraRotator/CameraOffset/Main Camera", new Vector3(0, -0.91f, -0.2f), new Vector3(352, 0, 0) },
        { "CameraMover/ShadowCameraRotationL2", Vector3.Zero, new Vector3(35, 140, 45) },
        { "CameraMover/ShadowCameraRotationL2/ShadowCameraDistanceL2", new Vector3(0, 0, -100), Vector3.Zero },
        { "CameraMover/ShadowCameraRotationL1", Vector3.Zero, new Vector3(55, 140, 45) },
        { "CameraMover/ShadowCameraRotationL1/ShadowCameraDistanceL1", new Vector3(0, 0, -100), Vector3.Zero },
        { "ReflectionCamera", Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Rig_parts_sit_where_the_layout_puts_them(string path, Vector3 position, Vector3 angles)
    {
        ZDCameraFactory.CreateCamera();
        var part = Part(path);
        AssertNear(position, part.LocalPosition);
        AssertNear(angles, part.LocalEulerAngles);
        AssertNear(Vector3.One, part.LocalScale);
    }

    [Fact]
    public void Cameras_have_their_depths_masks_and_settings()
    {
        ZDCameraFactory.CreateCamera();
        var all = Layers.Everything;
        // The mask is an int with one bit per named layer; "all & ~Mask(...)" below therefore
        // means every layer but the named ones.
        int Mask(params string[] names) => Layers.GetMask(names);

        var main = Rig.sceneCamera!;
        Assert.Equal(("Main Camera", Layers.CameraRig, 60f, 2f, 3000f, -1f), (main.Name, main.SceneObject.Layer, main.FieldOfView, main.NearClipPlane, main.FarClipPlane, main.Depth));
        Assert.Equal((false, false, CameraClearMode.Skybox, true), (main.AllowHdr, main.AllowMsaa, main.ClearMode, main.Enabled));
        Assert.Equal(all & ~Mask("FakeShadow", "UI", "UIModel"), main.CullingMask);
        Assert.NotNull(main.GetComponent<CameraDepthTexture>());

        // Depths from -4 to -2 place these cameras before the main one at -1. ShadowCameraL2b
        // clears nothing and so draws over what its target already holds; its mask differs from
        // that of L2a only in keeping FakeShadow. L1 draws nothing but entities and covers a
        // smaller area, 18 against 32.
        var shadows = new[] { (Rig.shadowCameraL2a!, -4f, CameraClearMode.SolidColor, 32f, all & ~Mask("FakeShadow", "NotCastShadow", "Entity", "UI", "UIModel")),
            (Rig.shadowCameraL2b!, -3f, CameraClearMode.Nothing, 32f, all & ~Mask("NotCastShadow", "Entity", "UI", "UIModel")),
            (Rig.shadowCameraL1!, -2f, CameraClearMode.SolidColor, 18f, Mask("Entity")) };
        foreach (var (camera, depth, clear, size, mask) in shadows)
        {
            Assert.Equal((depth, clear, size, mask), (camera.Depth, camera.ClearMode, camera.OrthographicSize, camera.CullingMask));
            // The cameras sit 100 behind their pivot, so a far plane of 125 reaches 25 past it.
            // They start disabled.
            Assert.Equal((false, true, false, false, false, 0f, 125f), (camera.Enabled, camera.Orthographic, camera.AllowHdr, camera.AllowMsaa, camera.UseOcclusionCulling, camera.NearClipPlane, camera.FarClipPlane));
        }
        Assert.Equal(new Color(0, 0, 0, 1), Rig.shadowCameraL1!.BackgroundColor);
        Assert.Equal("ShadowCameraDistanceL2", Rig.shadowCameraL2a!.Transform.Parent!.SceneObject.Name);
        Assert.Equal("ShadowCameraDistanceL2", Rig.shadowCameraL2b!.Transform.Parent!.SceneObject.Name);
        Assert.NotNull(Rig.shadowCameraL2b!.GetComponent<CameraTargetStoreAction>());
        Assert.NotNull(Rig.shadowCameraL1!.GetComponent<CameraTargetStoreAction>());

        var reflection = Rig.reflectionCamera!;
        Assert.Equal((new Color(1, 1, 1, 1), 60f, 0.3f, 1000f, 0f, false), (reflection.BackgroundColor, reflection.FieldOfView, reflection.NearClipPlane, reflection.FarClipPlane, reflection.Depth, reflection.Enabled));
        // The water layer is left out of the picture that the reflection camera takes.
        Assert.Equal(all & ~Mask("Water"), reflection.CullingMask);
        Assert.Equal(("CameraMover", "CameraRotator", "CameraOffset"), (Rig.sceneCameraMover!.SceneObject.Name, Rig.sceneCameraShaker!.SceneObject.Name, Rig.sceneCameraHolder!.SceneObject.Name));
        Assert.Equal(("ShadowCameraRotationL1", "ShadowCameraRotationL2"), (Rig.shadowCameraRotationL1!.SceneObject.Name, Rig.shadowCameraRotationL2!.SceneObject.Name));
    }

    [Fact]
    public void Cameras_draw_shadows_first_then_the_main_camera()
    {
        ZDCameraFactory.CreateCamera();
        // The rig leaves its shadow cameras disabled, so they would not draw at all without this.
        foreach (var c in new[] { Rig.shadowCameraL1!, Rig.shadowCameraL2a!, Rig.shadowCameraL2b! })
            c.Enabled = true;
        // The ground is on the default layer. ShadowCameraL1 draws only the Entity layer, so it is
        // enabled but has no draws and is absent from the expected list.
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().Mesh = MeshShapes.Plane(200);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(MakeShader());
        Frames(1);

        // Distinct keeps the first appearance of each name, so the list is the order in which the
        // cameras began to draw.
        Assert.Equal(["ShadowCameraL2a", "ShadowCameraL2b", "Main Camera"], Backend.Device.Draws.Select(d => d.Camera).Distinct());
    }

    [Fact]
    public void Create_role_view_looks_back_at_the_follow_point()
    {
        ZDCameraFactory.CreateCamera();
        ZDCameraFactory.ResetCameraToCreateRole();
        // This is the exact negative of the layout position of CameraOffset, (0, 0.9, -14.6). The
        // angle of 330 is a tilt of -30 degrees.
        AssertNear(new Vector3(0, -0.9f, 14.6f), Rig.sceneCamera!.Transform.LocalPosition);
        AssertNear(new Vector3(330, 0, 0), Rig.sceneCamera.Transform.LocalEulerAngles);
    }

    [Fact]
    public void MoveTo_arrives_over_its_time_and_calls_back()
    {
        ZDCameraFactory.CreateCamera();
        var arrived = 0;
        ZDCameraFactory.MoveTo(new Vector3(10, 0, 0), 0.5f, () => arrived++);
        // At 1/60 s per frame, 15 frames are 0.25 s, half of the move. The 30 that follow bring
        // the total to 0.75 s, well past its end.
        Frames(15);
        var halfway = Rig.sceneCameraMover!.Position.X;
        Frames(30);

        // The range is wide on purpose: the mover must be under way but not there yet, whatever
        // the easing curve.
        Assert.InRange(halfway, 1, 9.9f);
        AssertNear(new Vector3(10, 0, 0), Rig.sceneCameraMover.Position);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void Setting_Target_stops_a_running_move_at_once()
    {
        ZDCameraFactory.CreateCamera();
        var called = false;
        ZDCameraFactory.MoveTo(new Vector3(100, 0, 0), 1, () => called = true);
        Frames(10);
        var entity = ObjectPool.Fetch<TestEntity>()!;
        entity.SetPosition(-5, 0, 3, false);

        ZDCameraFactory.Target = entity;
        // No frame has run since Target was set, so the mover must have jumped there within the
        // setter.
        AssertNear(new Vector3(-5, 0, 3), Rig.sceneCameraMover!.Position);
        Assert.True(ZDCameraFactory.isPosUpdate);
        // Together with the 10 frames before, this is more than the one second the move needed. If
        // it were still alive, it would have shifted the mover and called back by now.
        Frames(60);

        AssertNear(new Vector3(-5, 0, 3), Rig.sceneCameraMover.Position);
        Assert.False(called);
        Assert.Null(ZDCameraFactory.tTarget);
    }

    [Fact]
    public void Transform_target_is_followed_with_the_smoothing_lag_not_copied()
    {
        ZDCameraFactory.CreateCamera();
        var target = new SceneObject("Runner").Transform;
        ZDCameraFactory.tTarget = target;
        // 120 frames are 2 s, many times the smoothing time, so the lag has settled when it is
        // measured. Each round moves the target, advances the clock and then follows.
        for (var frame = 1; frame <= 120; frame++)
        {
            target.Position = new Vector3(frame, 0, 0);
            Loop.RunFrame();
            ZDCameraFactory.FollowUpdate(false);
        }

        // One unit per 1/60 s frame is 60 units per second; a 0.125 s smooth time trails by about 7.5.
        var lag = target.Position.X - Rig.sceneCameraMover!.Position.X;
        Assert.InRange(lag, 6.5f, 8.5f);
        Assert.True(ZDCameraFactory.isPosUpdate);
    }

    [Fact]
    public void SetCamarePosition_leaves_no_target_to_follow()
    {
        ZDCameraFactory.CreateCamera();
        var target = new SceneObject("Runner").Transform;
        target.Position = new Vector3(50, 0, 0);
        ZDCameraFactory.tTarget = target;
        ZDCameraFactory.SetCamarePosition(new Vector3(1, 2, 3));
        Frames(1);
        // With a target still set, this call would pull the mover toward x = 50.
        ZDCameraFactory.FollowUpdate(false);

        Assert.Null(ZDCameraFactory.tTarget);
        Assert.Null(ZDCameraFactory.Target);
        AssertNear(new Vector3(1, 2, 3), Rig.sceneCameraMover!.Position);
    }

    [Fact]
    public void FollowUpdate_does_nothing_before_the_rig_exists()
    {
        var target = new SceneObject("Runner").Transform;
        ZDCameraFactory.tTarget = target;
        // No rig was created, so the call must return without touching a mover, even though a
        // target is set.
        ZDCameraFactory.FollowUpdate(true);
        Assert.False(ZDCameraFactory.isPosUpdate);
    }

    [Fact]
    public void Store_action_discards_the_target_after_its_camera_draws_unless_a_custom_step_is_set()
    {
        var camera = new SceneObject("Shadow").AddComponent<Camera>();
        var map = new RenderTexture(new RenderTextureDesc(32, 32, RenderTextureFormat.ARGBHalf, 16), "Map");
        camera.TargetTexture = map;
        // The second call below must return the component added by this one instead of adding
        // another.
        var store = CameraTargetStoreAction.GetOrCreate(camera.SceneObject);
        Assert.Same(store, CameraTargetStoreAction.GetOrCreate(camera.SceneObject));
        store.targetTexture = map;
        store.discardDepth = true;
        // The camera draws into the map during this frame, and the discard follows once it is
        // done. No render texture may be left active afterwards.
        Frames(1);
        Assert.Contains("discard Map depth", Backend.Device.Events);
        Assert.Null(RenderTexture.Active);

        var custom = 0;
        // A custom step replaces the discard and does not run in addition to it, although
        // discardDepth is still true.
        store.custom = () => custom++;
        Frames(1);
        // The first frame did log a discard, so this check relies on Events holding only what the
        // latest frame produced.
        Assert.DoesNotContain(Backend.Device.Events, e => e.StartsWith("discard", StringComparison.Ordinal));
        Assert.Equal(1, custom);
    }

    [Fact]
    public void Depth_texture_request_takes_effect_when_its_component_starts()
    {
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.SceneObject.AddComponent<CameraDepthTexture>();
        // Adding the component changes nothing yet; the request is made when it starts, in the
        // first frame.
        Assert.Equal(DepthTextureMode.None, camera.DepthTextureMode);
        Frames(1);
        Assert.Equal(DepthTextureMode.Depth, camera.DepthTextureMode);
    }

    [Fact]
    public void Attachment_puts_the_holder_on_the_target_camera_and_reverts()
    {
        ZDCameraFactory.CreateCamera();
        var cutScene = new SceneObject("CutScene").Transform;
        cutScene.Position = new Vector3(4, 5, 6);
        cutScene.EulerAngles = new Vector3(10, 20, 0);
        var attachment = new SceneObject("Attach").AddComponent<CameraAttachment>();
        attachment.targetCamera = cutScene;
        Frames(2);

        AssertNear(new Vector3(4, 5, 6), Rig.sceneCameraHolder!.Position);
        AssertNear(new Vector3(10, 20, 0), Rig.sceneCameraHolder.EulerAngles);
        // The holder was moved in world space; reverting brings back the local placement it has in
        // the rig's layout.
        attachment.RevertSettings();
        AssertNear(new Vector3(0, 0.9f, -14.6f), Rig.sceneCameraHolder.LocalPosition);
        AssertNear(Vector3.Zero, Rig.sceneCameraHolder.LocalEulerAngles);
    }

    [Fact]
    public void Cameras_hang_under_another_parent_and_come_back_and_switch_to_the_blur_camera()
    {
        ZDCameraFactory.CreateCamera();
        var blur = new SceneObject("Blur").AddComponent<Camera>();
        Rig.blurCamera = blur;
        var stage = new SceneObject("Stage").Transform;
        stage.Position = new Vector3(0, 10, 0);
        // Both the scene camera and the blur camera move under the given parent and take over its
        // position.
        Rig.HangCameras(stage);

        Assert.Same(stage, Rig.sceneCamera!.Transform.Parent);
        AssertNear(new Vector3(0, 10, 0), blur.Transform.Position);
        Rig.UnhangCameras();
        Assert.Same(Rig.sceneCameraHolder, Rig.sceneCamera.Transform.Parent);
        // Coming back puts the camera at its holder's origin, not at the (0, -0.91, -0.2) it has
        // when the rig is built.
        AssertNear(Vector3.Zero, Rig.sceneCamera.Transform.LocalPosition);

        // The switch acts on whole scene objects, and exactly one of the two cameras is active
        // after each call.
        Rig.SwitchToBlurCamera(true);
        Assert.Equal((true, false), (blur.SceneObject.ActiveSelf, Rig.sceneCamera.SceneObject.ActiveSelf));
        Rig.SwitchToBlurCamera(false);
        Assert.Equal((false, true), (blur.SceneObject.ActiveSelf, Rig.sceneCamera.SceneObject.ActiveSelf));

        // The buffer must be removed with the same event and the same instance it was added with.
        var buffer = new CommandBuffer("grab");
        Rig.AddCommandBufferOnMain(CameraEvent.AfterEverything, buffer);
        Assert.Equal([buffer], Rig.sceneCamera.GetCommandBuffers(CameraEvent.AfterEverything));
        Rig.RemoveCommandBufferOnMain(CameraEvent.AfterEverything, buffer);
        Assert.Empty(Rig.sceneCamera.GetCommandBuffers(CameraEvent.AfterEverything));
    }

    [Fact]
    public void Depth_camera_assigned_before_the_manager_is_made_gets_the_device_family_background()
    {
        // The expected background depends on the graphics API, so the API is set before the
        // manager wakes.
        Backend.Device.Api = GraphicsApi.OpenGLCore;
        var depth = new SceneObject("Depth").AddComponent<Camera>();
        var holder = new SceneObject("Rig");
        // While the holder is inactive the manager does not wake, which leaves time to assign
        // depthCamera. Activating the holder then lets the manager set that camera's background.
        holder.SetActive(false);
        var manager = holder.AddComponent<CameraManager>();
        manager.depthCamera = depth;
        holder.SetActive(true);

        Assert.Same(manager, CameraManager.instance);
        Assert.Equal(new Color(1, 0, 0, 1), depth.BackgroundColor);
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, as the values pass through float rotations.
    /// Angles are compared as plain numbers, so 0 and 360 do not count as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
