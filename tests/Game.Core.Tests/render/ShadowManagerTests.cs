/*
 * Runs ShadowManager inside a real camera rig on the fixture's fake device and checks the shadow
 * cameras, maps, keywords, matrices and command buffers it produces. A test normally calls
 * StartRig, which prepares map, shaders and cameras and runs the start frame, then TurnOn, which
 * opens the controller and runs two more frames. Map settings and removed texture formats go in
 * before StartRig. Requests made on the controller or manager mostly take effect in the manager's
 * frame hook, so a test runs another frame before looking at results.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace ZD.Tests.Render;

public sealed class ShadowManagerTests : RenderFixture
{
    private static readonly string[] ShaderNames =
    [
        "Hidden/QM/ShadowBlur", "Hidden/QM/ShadowBackup", "Hidden/QM/ShadowDepthL1", "Hidden/QM/ShadowDepthL2B",
        "Hidden/QM/ShadowDepthL2BOrigin", "Hidden/QM/ShadowDepthL2AOrigin", "Hidden/QM/ShadowDepthL2AOptimized",
    ];

    private static CameraManager Rig => CameraManager.instance!;

    /// <summary>
    /// Looked up on each use because Clear and Restart replace the instance. A test that needs the
    /// old manager has to keep its own reference.
    /// </summary>
    private static ShadowManager Manager => ShadowManager.instance;

    /// <summary>
    /// Usable only after StartRig has created the cameras, since it finds the controller through
    /// the GameCamera object.
    /// </summary>
    private static ShadowController Controller => SceneObject.Find("GameCamera")!.GetComponent<ShadowController>()!;

    // The rig with its controller started (its first frame runs the start phase), on a map that allows
    // both levels unless the test placed its own.
    private void StartRig(float shadowRange = 2, bool withShaders = true)
    {
        if (SceneObject.FindComponent<MapRootInfo>() is null)
            Map(35, 140);
        // Shaders outlive the engine between tests: start from none of these names.
        foreach (var name in ShaderNames)
            Forget(name);
        if (withShaders)
        {
            foreach (var name in ShaderNames)
                MakeShader(name);
        }
        ZDCameraFactory.CreateCamera();
        // Set between creating the cameras and running the first frame, so the start phase already
        // sees this range.
        Controller.shadowRange = shadowRange;
        Frames(1);
    }

    private static void Forget(string shaderName)
    {
        // Several shaders can share a name and a lookup returns one of them, so this repeats until
        // none is left. The destruction has to be immediate, or the loop would find the same
        // shader forever.
        while (Shader.Lookup(shaderName) is { } shader)
            RenderObject.DestroyImmediately(shader);
    }

    // The manager's frame hook is added on the frame shadows are switched on and runs from the next.
    private void TurnOn()
    {
        Controller.Open = true;
        Frames(2);
    }

    private static MapRootInfo Map(float angle, float direction, bool shadowEnable = true)
    {
        var map = new SceneObject("MapRoot").AddComponent<MapRootInfo>();
        map.shadowAngle = angle;
        map.shadowDirection = direction;
        map.shadowEnable = shadowEnable;
        return map;
    }

    /// <summary>
    /// Compares by distance, because rotations and matrix products leave small rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Everything scales with the range: 768 texels, 9 units for L1 and 16 for L2 per unit of
    /// range. A range of 1.5 gives 1152 texels and sizes of 13.5 and 24.
    /// </summary>
    [Theory]
    [InlineData(2f, 1536, 18f, 32f)]
    [InlineData(1.5f, 1152, 13.5f, 24f)]
    public void Range_sets_map_resolution_and_camera_sizes(float range, int texels, float sizeL1, float sizeL2)
    {
        StartRig(range);
        TurnOn();

        Assert.Equal((texels, texels), (Manager.shadowMapResolutionL1, Manager.shadowMapResolutionL2));
        Assert.Equal((sizeL1, sizeL2, sizeL2), (Rig.shadowCameraL1!.OrthographicSize, Rig.shadowCameraL2b!.OrthographicSize, Rig.shadowCameraL2a!.OrthographicSize));
        var l1 = Manager.shadowMapL1!;
        Assert.Equal(("RenderTexture_ShadowMapL1", texels, texels, RenderTextureFormat.RHalf, 16, FilterMode.Point), (l1.Name, l1.Width, l1.Height, l1.Format, l1.DepthBits, l1.Desc.Filter));
        var l2 = Manager.shadowMapL2!;
        Assert.Equal(("RenderTexture_ShadowMapL2", texels, RenderTextureFormat.ARGBHalf, 16, FilterMode.Bilinear), (l2.Name, l2.Width, l2.Format, l2.DepthBits, l2.Desc.Filter));
        // The blur texture has the size and format of the L2 map, since the blur goes from one
        // into the other and back, but it needs no depth.
        var blur = Manager.blurTemp!;
        Assert.Equal(("RenderTexture_ShadowMapBlur", texels, RenderTextureFormat.ARGBHalf, 0), (blur.Name, blur.Width, blur.Format, blur.DepthBits));
    }

    [Fact]
    public void Shadows_on_enable_the_cameras_publish_maps_and_keywords_and_record_the_blur()
    {
        StartRig();
        // Shadows start off.
        Assert.False(ShaderGlobals.IsKeywordOn("_QM_SHADOW_SCENE"));
        Assert.Equal((false, false, false), (Rig.shadowCameraL1!.Enabled, Rig.shadowCameraL2a!.Enabled, Rig.shadowCameraL2b!.Enabled));
        Assert.Null(Manager.shadowMapL1);

        TurnOn();

        var (l1, l2a, l2b) = (Rig.shadowCameraL1!, Rig.shadowCameraL2a!, Rig.shadowCameraL2b!);
        Assert.Equal((true, true, true), (l1.Enabled, l2a.Enabled, l2b.Enabled));
        Assert.Same(Manager.shadowMapL1, l1.TargetTexture);
        // The store action works on its own texture reference, which must stay the camera's
        // target. Its discardDepth flag leads to the discard event checked at the end.
        Assert.Same(Manager.shadowMapL1, l1.GetComponent<CameraTargetStoreAction>()!.targetTexture);
        Assert.True(l1.GetComponent<CameraTargetStoreAction>()!.discardDepth);
        Assert.Same(Manager.shadowMapL2, l2a.TargetTexture);
        Assert.Same(Manager.shadowMapL2, l2b.TargetTexture);
        Assert.Same(Manager.shadowMapL1, ShaderGlobals.GetTexture(ShaderIDs.LightDepthTextureL1));
        // The L2a slot receives the blur texture, not a map of its own, because both L2 cameras
        // render into the one L2 map.
        Assert.Same(Manager.blurTemp, ShaderGlobals.GetTexture(ShaderIDs.LightDepthTextureL2a));
        Assert.Same(Manager.shadowMapL2, ShaderGlobals.GetTexture(ShaderIDs.LightDepthTextureL2b));
        Assert.False(ShaderGlobals.IsKeywordOn("____QM_SHADOW_OFF"));
        Assert.True(ShaderGlobals.IsKeywordOn("_QM_SHADOW_SCENE"));
        Assert.True(ShaderGlobals.IsKeywordOn("_QM_MODEL_SELF_SHADOW"));
        // Without an optimised map loaded, both L2 cameras take the origin variants of their
        // shaders.
        Assert.Equal(("Hidden/QM/ShadowDepthL1", "Hidden/QM/ShadowDepthL2AOrigin", "Hidden/QM/ShadowDepthL2BOrigin"),
            (l1.ReplacementShader!.Name, l2a.ReplacementShader!.Name, l2b.ReplacementShader!.Name));
        Assert.Equal("RenderType", l2a.ReplacementTag);

        // Runs on L2b before its opaque geometry and draws with the backup shader into the blur
        // texture, the one published for L2a above.
        var backup = Assert.Single(l2b.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Equal("ShadowBackupA", backup.Name);
        var draw = Assert.Single(backup.Commands, c => c.Kind == RenderCommandKind.DrawMesh);
        Assert.Equal("Hidden/QM/ShadowBackup", draw.Material!.Shader.Name);
        Assert.Contains(backup.Commands, c => c.Kind == RenderCommandKind.SetTarget && c.Target.Texture == Manager.blurTemp);

        // The frame after: L2b's store action ran the two blur passes into the blur texture and back into the map.
        Frames(1);
        var blurs = Backend.Device.Draws.Where(d => d.Shader == "Hidden/QM/ShadowBlur").Select(d => d.Target).ToArray();
        Assert.Equal(["RenderTexture_ShadowMapBlur", "RenderTexture_ShadowMapL2"], blurs);
        Assert.Contains("discard RenderTexture_ShadowMapL1 depth", Backend.Device.Events);
        // Holds the far distance and its reciprocal. Half of it, 62.5, is the depth the matrix
        // tests use as the middle of the view.
        Assert.Equal(new Vector4(125, 1 / 125f, 0, 0), ShaderGlobals.GetVector(ShaderIDs.LightFarReciprocal));
    }

    [Fact]
    public void Blur_buffer_steps_two_texels_across_then_down()
    {
        // This range gives maps 1152 texels wide, so a step of two texels is 2 / 1152 in texture
        // coordinates.
        StartRig(1.5f);
        TurnOn();

        var blur = Rig.shadowCameraL2b!.GetComponent<CameraTargetStoreAction>()!;
        Assert.NotNull(blur.custom);
        // The blur passes run when the frame is rendered, so the global offsets are read only
        // after another frame.
        Frames(1);
        var offsets = PropertyNames.ToId("offsets");
        // After the second blur pass the global holds the vertical step.
        Assert.Equal(new Vector4(0, 2f / 1152, 0, 0), ShaderGlobals.GetVector(offsets));
    }

    [Fact]
    public void Light_matrices_map_the_middle_of_each_camera_view_to_the_clip_centre()
    {
        StartRig();
        TurnOn();
        Frames(1);

        foreach (var (camera, id, position) in new[] { (Rig.shadowCameraL1!, ShaderIDs.LightViewProjectionL1, ShaderIDs.LightPositionL1), (Rig.shadowCameraL2b!, ShaderIDs.LightViewProjectionL2, ShaderIDs.LightPositionL2) })
        {
            var t = camera.Transform;
            // A point 62.5 along the view axis is halfway to the far distance of 125. It must land
            // on zero in x, y and also depth, which means clip depth runs from -1 to 1.
            var clip = Vector4.Transform(new Vector4(t.Position + t.Forward * 62.5f, 1), ShaderGlobals.GetMatrix(id));
            AssertNear(Vector3.Zero, new Vector3(clip.X, clip.Y, clip.Z) / clip.W);
            // The orthographic size is half the view height, so a point that far up from the
            // camera lies on the top edge, where y is 1.
            var edge = Vector4.Transform(new Vector4(t.Position + t.Up * camera.OrthographicSize, 1), ShaderGlobals.GetMatrix(id));
            Assert.Equal(1f, edge.Y / edge.W, 3);
            Assert.Equal(new Vector4(t.Position, 0), ShaderGlobals.GetVector(position));
        }
    }

    [Fact]
    public void Rotation_objects_are_pushed_along_the_horizontal_view_direction_and_L2b_snaps_to_texels()
    {
        StartRig();
        TurnOn();

        // The rig looks down +Z: L1 goes forward by its size less 6, L2 by its size less 7.
        AssertNear(new Vector3(0, 0, 12), Rig.shadowCameraRotationL1!.LocalPosition);
        AssertNear(new Vector3(0, 0, 25), Rig.shadowCameraRotationL2!.LocalPosition);

        // Neither coordinate is a whole number of texels, and one is negative, so the snapping has
        // something to do on both sides of zero.
        Rig.sceneCameraMover!.Position = new Vector3(3.3f, 0, -7.1f);
        Frames(1);
        var l2b = Rig.shadowCameraL2b!;
        // The view is twice the orthographic size high, so one texel covers 64 / 1536, about
        // 0.0417 units.
        var texel = 2 * 32f / 1536;
        var t = Manager.lastCameraL2WolrdPos;
        var local = l2b.Transform.LocalPosition;
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(local[i], 0, texel);
            // The camera's local offset is what remains of the position above a whole number of
            // texels. For 3.3 that is 79.2 texels, so 0.2 of a texel remains. For -7.1 it is
            // -170.4, which floors to -171 and leaves 0.6, so the offset is never negative;
            // truncating would make it so.
            Assert.Equal(t[i] - texel * MathF.Floor(t[i] / texel), local[i], 4);
        }
        // L2a shares the map with L2b, so it must carry the same offset.
        AssertNear(local, Rig.shadowCameraL2a!.Transform.LocalPosition);
    }

    [Fact]
    public void Open_while_paused_waits_for_the_pause_to_end()
    {
        StartRig();
        Controller.pause = true;
        Controller.Open = true;
        // More frames than TurnOn needs, so it is the pause that holds the shadows back and not a
        // hook that has yet to run.
        Frames(3);
        Assert.False(Manager.isL1Enabled);
        Assert.Null(Manager.shadowMapL1);

        Controller.pause = false;
        // The request made during the pause was kept: Open is not set again, and two frames are
        // enough, as in TurnOn.
        Frames(2);
        Assert.True(Manager.isL1Enabled);
        Assert.NotNull(Manager.shadowMapL1);
    }

    [Fact]
    public void Pause_and_resume_reapply_cameras_and_keywords_once_without_new_textures()
    {
        StartRig();
        TurnOn();
        // Kept to prove by identity that a pause neither releases nor recreates the textures.
        var (mapL1, mapL2, blur) = (Manager.shadowMapL1, Manager.shadowMapL2, Manager.blurTemp);

        Manager.Pause();
        Frames(2);
        Assert.Equal((false, false, false), (Rig.shadowCameraL1!.Enabled, Rig.shadowCameraL2a!.Enabled, Rig.shadowCameraL2b!.Enabled));
        // Someone else switched the keyword meanwhile; resuming applies the manager's state again.
        ShaderGlobals.SetKeyword("____QM_SHADOW_OFF", true);

        Manager.Resume();
        Frames(1);
        Assert.Equal((true, true, true), (Rig.shadowCameraL1.Enabled, Rig.shadowCameraL2a.Enabled, Rig.shadowCameraL2b.Enabled));
        Assert.False(ShaderGlobals.IsKeywordOn("____QM_SHADOW_OFF"));
        Assert.Same(mapL1, Manager.shadowMapL1);
        Assert.Same(mapL2, Manager.shadowMapL2);
        Assert.Same(blur, Manager.blurTemp);

        // Once: the next frame leaves the keyword alone.
        ShaderGlobals.SetKeyword("____QM_SHADOW_OFF", true);
        Frames(1);
        Assert.True(ShaderGlobals.IsKeywordOn("____QM_SHADOW_OFF"));
    }

    /// <summary>
    /// L2 takes the map's pitch of 20 as it is, while L1 is raised to at least 55. The direction
    /// becomes the yaw, and both cameras get a roll of 45.
    /// </summary>
    [Fact]
    public void Without_a_shadow_light_the_map_angles_turn_the_cameras_with_L1_pitch_clamped()
    {
        Map(20, 70);
        StartRig();
        TurnOn();

        AssertNear(new Vector3(20, 70, 45), Rig.shadowCameraRotationL2!.LocalEulerAngles);
        AssertNear(new Vector3(55, 70, 45), Rig.shadowCameraRotationL1!.LocalEulerAngles);
    }

    [Fact]
    public void A_shadow_casting_directional_light_steers_both_cameras_every_frame()
    {
        Map(20, 70);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.CastsShadows = true;
        sun.Transform.EulerAngles = new Vector3(40, 10, 0);
        // This light casts no shadows and must be ignored. Were it chosen, the cameras would show
        // a pitch of 60 and a yaw of 200.
        new SceneObject("Fill").AddComponent<Light>().Transform.EulerAngles = new Vector3(60, 200, 0);
        StartRig();
        TurnOn();
        Frames(1);

        // The sun's angles replace the map's 20 and 70, and the lower limit of 55 for the L1 pitch
        // still applies.
        AssertNear(new Vector3(40, 10, 45), Rig.shadowCameraRotationL2!.LocalEulerAngles);
        AssertNear(new Vector3(55, 10, 45), Rig.shadowCameraRotationL1!.LocalEulerAngles);
    }

    [Fact]
    public void L2_needs_L1_to_count_as_enabled()
    {
        StartRig();
        // Asking for L2 alone is remembered but has no effect. As soon as L1 is enabled, L2 counts
        // as enabled too, without another request or frame.
        Manager.EnableCascadeLevel2(true);
        Frames(1);
        Assert.False(Manager.isL1Enabled);
        Assert.False(Manager.isL2Enabled);

        Manager.EnableCascadeLevel1(true);
        Assert.True(Manager.isL2Enabled);
    }

    [Fact]
    public void A_map_without_shadows_keeps_L2_off_and_L1_working()
    {
        Map(60, 0, shadowEnable: false);
        StartRig();
        TurnOn();

        Assert.True(Rig.shadowCameraL1!.Enabled);
        Assert.NotNull(Manager.shadowMapL1);
        Assert.False(Rig.shadowCameraL2b!.Enabled);
        Assert.False(Rig.shadowCameraL2a!.Enabled);
        Assert.Null(Manager.shadowMapL2);
        Assert.False(ShaderGlobals.IsKeywordOn("_QM_SHADOW_SCENE"));
        // L1 still publishes its light matrix every frame without L2.
        ShaderGlobals.SetMatrix(ShaderIDs.LightViewProjectionL1, Matrix4x4.Identity);
        Frames(1);
        var l1 = Rig.shadowCameraL1.Transform;
        // Had the identity matrix stayed in place, this point would keep its world position and
        // miss the clip centre.
        var clip = Vector4.Transform(new Vector4(l1.Position + l1.Forward * 62.5f, 1), ShaderGlobals.GetMatrix(ShaderIDs.LightViewProjectionL1));
        AssertNear(Vector3.Zero, new Vector3(clip.X, clip.Y, clip.Z) / clip.W);

        // A new map that allows them brings L2 in.
        Controller.UpdateMapRootInfo(Map(60, 0));
        Frames(1);
        Assert.True(Rig.shadowCameraL2b.Enabled);
        Assert.NotNull(Manager.shadowMapL2);
        Assert.True(ShaderGlobals.IsKeywordOn("_QM_MODEL_SELF_SHADOW"));
    }

    [Fact]
    public void A_device_without_the_L2_format_uses_L1_only()
    {
        // L2 depends on this format. Without it the manager turns L2 off as a whole, with no
        // substitute, whereas L1 has a fallback format.
        Backend.Device.SupportedFormats.Remove(RenderTextureFormat.ARGBHalf);
        StartRig();
        TurnOn();

        Assert.False(ShadowManager.supportL2);
        Assert.True(Manager.isL1Enabled);
        Assert.False(Manager.isL2Enabled);
        Assert.Null(Manager.shadowMapL2);
        Assert.False(Rig.shadowCameraL2b!.Enabled);
        Assert.False(ShaderGlobals.IsKeywordOn("_QM_SHADOW_SCENE"));
    }

    [Fact]
    public void L1_falls_back_to_eight_bit_colour_without_half_floats()
    {
        Backend.Device.SupportedFormats.Remove(RenderTextureFormat.RHalf);
        StartRig();
        TurnOn();
        Assert.Equal(RenderTextureFormat.ARGB32, Manager.shadowMapL1!.Format);
    }

    [Fact]
    public void A_new_range_recreates_the_maps_and_returns_the_old_ones()
    {
        StartRig();
        TurnOn();
        var old = Manager.shadowMapL2!;
        var oldBlur = Manager.blurTemp!;

        Controller.shadowRange = 1;
        // Once the rig has started, a changed range is applied through this call and the next
        // frame.
        Controller.UpdateShadowRange();
        Frames(1);
        Assert.Equal(768, Manager.shadowMapL2!.Width);
        Assert.Equal(768, Manager.blurTemp!.Width);
        // The camera must follow to the new map, or it would go on drawing into a texture that the
        // pool may give to someone else.
        Assert.Same(Manager.shadowMapL2, Rig.shadowCameraL2b!.TargetTexture);
        // The old map and blur buffer went back to the pool: asking for their kinds gives them out again.
        Assert.Same(old, RenderTexture.GetTemporary(old.Desc));
        Assert.Same(oldBlur, RenderTexture.GetTemporary(oldBlur.Desc));
    }

    [Fact]
    public void Optimised_maps_choose_their_own_L2_shaders_and_L2B_falls_back_without_its_origin_variant()
    {
        StartRig();
        TurnOn();
        // The second argument says whether the map is optimised. The replacement shaders change
        // within the call, so no frame is needed before checking them.
        Manager.OnSceneLoaded(null, true);
        Assert.Equal(("Hidden/QM/ShadowDepthL2AOptimized", "Hidden/QM/ShadowDepthL2B"), (Rig.shadowCameraL2a!.ReplacementShader!.Name, Rig.shadowCameraL2b!.ReplacementShader!.Name));

        // With its origin variant gone, L2b falls back to the shader it also uses on optimised
        // maps, while L2a still finds its own origin variant.
        Forget("Hidden/QM/ShadowDepthL2BOrigin");
        Manager.OnSceneLoaded(null, false);
        Assert.Equal(("Hidden/QM/ShadowDepthL2AOrigin", "Hidden/QM/ShadowDepthL2B"), (Rig.shadowCameraL2a.ReplacementShader!.Name, Rig.shadowCameraL2b.ReplacementShader!.Name));
    }

    [Fact]
    public void Clear_gives_everything_back_and_the_next_instance_is_fresh()
    {
        StartRig();
        TurnOn();
        // All of these are taken before Clear, since afterwards the instance is a new one and the
        // command buffer is no longer attached to the camera.
        var old = Manager;
        var (map, l2b) = (old.shadowMapL1!, Rig.shadowCameraL2b!);
        var (mapL2, blur) = (old.shadowMapL2!, old.blurTemp!);
        var backup = l2b.GetCommandBuffers(CameraEvent.BeforeForwardOpaque)[0];
        // Clearing from the paused state shows that a pause does not keep the resources from being
        // released.
        old.Pause();

        old.Clear();
        Assert.NotSame(old, ShadowManager.instance);
        Assert.True(ShaderGlobals.IsKeywordOn("____QM_SHADOW_OFF"));
        Assert.False(ShaderGlobals.IsKeywordOn("_QM_SHADOW_SCENE"));
        Assert.False(Rig.shadowCameraL1!.Enabled);
        Assert.Null(Rig.shadowCameraL1.TargetTexture);
        Assert.Empty(l2b.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.True(backup.IsDisposed);
        // Getting the same texture back from the pool proves that it was returned and not merely
        // dropped.
        Assert.Same(map, RenderTexture.GetTemporary(map.Desc));
        Assert.Same(mapL2, RenderTexture.GetTemporary(mapL2.Desc));
        Assert.Same(blur, RenderTexture.GetTemporary(blur.Desc));
        // The hook is checked a frame later, so a deferred removal has taken place by then.
        Frames(1);
        Assert.Empty(Rig.shadowCameraL1.Transform.Parent!.SceneObject.GetComponents<FrameEndHook>());
    }

    [Fact]
    public void Restarting_the_controller_hands_the_frame_hook_to_the_fresh_manager()
    {
        StartRig();
        TurnOn();

        Controller.Restart();
        // The fresh manager needs the same two frames as in TurnOn: one to add its hook and one
        // for the hook to run.
        Frames(2);
        Assert.True(Manager.isL1Enabled);
        Assert.NotNull(Manager.shadowMapL1);
        Assert.Same(Manager.shadowMapL1, Rig.shadowCameraL1!.TargetTexture);
        // Exactly one live hook may remain. A leftover from the old manager would make two, and a
        // missing one would stop the frame updates.
        var hook = Assert.Single(Rig.shadowCameraL1.Transform.Parent!.SceneObject.GetComponents<FrameEndHook>());
        Assert.False(hook.IsDestroyed);
    }

    [Fact]
    public void Missing_shaders_leave_the_cameras_without_replacement_and_the_buffers_empty()
    {
        StartRig(withShaders: false);
        TurnOn();
        Frames(1);

        Assert.NotNull(Manager.shadowMapL2);
        Assert.Null(Rig.shadowCameraL1!.ReplacementShader);
        // The buffer is still attached to L2b but holds no commands, because there is no backup
        // shader to draw with. The maps are created all the same, and nothing is logged as an
        // error.
        Assert.Equal(0, Rig.shadowCameraL2b!.GetCommandBuffers(CameraEvent.BeforeForwardOpaque)[0].Count);
        Assert.DoesNotContain(Log.Lines, l => l.Severity == LogSeverity.Error);
    }
}
