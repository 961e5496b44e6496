/*
 * Tests the pipeline component on the scene camera: its frame buffer and depth textures, the
 * command buffer it records, and the effects that feed the final uber pass. The constructor sets
 * up a camera rig without a pipeline and registers the shaders; the first use of Pipeline then
 * attaches one. Tests toggle features directly, run Frames so the pipeline can record and draw,
 * and check commands, device draws, shader globals and pool counts. UI and depth cameras are added
 * before the features that look for them. Static switches are put back in finally blocks because
 * they outlive a test.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace ZD.Tests.Render;

public sealed class RenderPostProcessTests : RenderFixture
{
    private readonly Camera _main;

    /// <summary>
    /// Runs before each test. The rig comes first because it removes the existing pipeline and
    /// resets the texture pool, so the pool counts in the tests start from zero. The shaders are
    /// registered before a test creates its pipeline, which finds them by name.
    /// </summary>
    public RenderPostProcessTests()
    {
        RigWithoutFrameBufferSwitch();
        _main = CameraManager.instance!.sceneCamera!;
        MakeShader(RenderPostProcess.UBER_SHADER_NAME);
        // Down-sample, down-sample, up-sample.
        Shader.FromJson($$"""
            { "name": "{{PostProcessBloom.SHADER_NAME}}", "passes": [
              { "vertex": "void main() {}", "fragment": "void main() {}" },
              { "vertex": "void main() {}", "fragment": "void main() {}" },
              { "vertex": "void main() {}", "fragment": "void main() {}" } ] }
            """);
        MakeShader(PostProcessRadialBlur.SHADER_NAME);
        MakeShader(RenderPostProcess.SCREEN_DEPTH_SHADER_NAME);
    }

    /// <summary>
    /// The first read creates the component and later reads return the same one. A test that needs
    /// a UI camera adds it before this first read, because the full-screen object is already there
    /// right after it.
    /// </summary>
    private RenderPostProcess Pipeline => RenderPostProcess.GetOrCreate(_main.SceneObject);

    /// <summary>
    /// Sets the size in both the backend and ScreenInfo so that the two agree.
    /// </summary>
    private void Screen(int width, int height)
    {
        Backend.ScreenWidth = width;
        Backend.ScreenHeight = height;
        ScreenInfo.SetScreen(width, height, 96, 60);
    }

    /// <summary>
    /// The camera hangs under the main one without an offset, so both share a view. It starts
    /// disabled, which lets the tests see that ToggleDepthTexture enables it and disables it again.
    /// </summary>
    private Camera AddDepthCamera()
    {
        var depth = new SceneObject("Depth Camera").AddComponent<Camera>();
        depth.Transform.SetParent(_main.Transform, keepWorldPlacement: false);
        depth.Enabled = false;
        CameraManager.instance!.depthCamera = depth;
        return depth;
    }

    /// <summary>
    /// The higher depth makes this camera draw after the scene camera, and its mask limits it to
    /// the UI layer, so the final image has to be brought in by an object on that layer.
    /// </summary>
    private Camera AddUICamera()
    {
        var ui = new SceneObject("UI Camera").AddComponent<Camera>();
        ui.Depth = 10;
        ui.CullingMask = Layers.GetMask("UI");
        CameraManager.instance!.uiCamera = ui;
        return ui;
    }

    [Fact]
    public void Frame_buffer_sets_are_made_once_per_sample_count_and_returned_to_the_pool()
    {
        var pipeline = Pipeline;
        // More than one sample needs two textures: a plain one with a single sample and the
        // multisampled one that the scene is drawn into.
        pipeline.ToggleFBO(true, 4, RenderTextureFormat.ARGBHalf, 24);
        var (plain, msaa) = (pipeline.colorRT!, pipeline.colorRTMSAA!);
        Assert.Equal(("Custom FBO Color depth 24", 1), (plain.Name, plain.Samples));
        Assert.Equal(("Custom FBO Color MSAAx4 depth24", 4, RenderTextureFormat.ARGBHalf, 24), (msaa.Name, msaa.Samples, msaa.Format, msaa.DepthBits));
        Assert.Equal(4, SceneRendering.BackBufferSamples);

        // The same arguments again must keep the same textures, so repeated calls neither allocate
        // nor release.
        pipeline.ToggleFBO(true, 4, RenderTextureFormat.ARGBHalf, 24);
        Assert.Same(plain, pipeline.colorRT);
        Assert.Same(msaa, pipeline.colorRTMSAA);
        Assert.Equal(2, RenderTexturePool.InUseCount);

        // Another sample count replaces the set: the old pair goes back to the pool and two
        // textures are in use again.
        pipeline.ToggleFBO(true, 2, RenderTextureFormat.ARGBHalf, 24);
        Assert.Equal(2, pipeline.colorRTMSAA!.Samples);
        Assert.Equal(2, RenderTexturePool.InUseCount);
        Assert.Equal(1, RenderTexturePool.FreeCount); // the 4-sample texture; the plain one came back out again
        Assert.Equal((1280, 720), (pipeline.colorRT!.Width, pipeline.colorRT.Height));

        // Switching off also takes the texture off the camera and drops the command buffer, so
        // nothing refers to a pooled texture.
        pipeline.ToggleFBO(false, 2, RenderTextureFormat.Default, 0);
        Assert.Equal(0, RenderTexturePool.InUseCount);
        Assert.Null(_main.TargetTexture);
        Assert.Null(pipeline.command);
    }

    [Fact]
    public void One_sample_shares_one_texture_and_returns_it_once()
    {
        var pipeline = Pipeline;
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 16);
        // Both fields hold the same texture at one sample, so a release has to notice this.
        // Returning it twice would leave two entries on the free list instead of the one expected
        // below.
        Assert.Same(pipeline.colorRT, pipeline.colorRTMSAA);
        Assert.Same(pipeline.colorRT, _main.TargetTexture);
        Assert.Equal(1, RenderTexturePool.InUseCount);

        pipeline.ToggleFBO(false, 1, RenderTextureFormat.Default, 0);
        Assert.Equal((0, 1), (RenderTexturePool.InUseCount, RenderTexturePool.FreeCount));
    }

    [Fact]
    public void Frame_buffer_without_a_camera_only_remembers_the_wish()
    {
        var pipeline = new SceneObject("No camera").AddComponent<RenderPostProcess>();
        pipeline.ToggleFBO(true, 2, RenderTextureFormat.ARGBHalf, 24);
        // The requested values are kept in the last* fields although no texture is made.
        Assert.Equal((2, (int)RenderTextureFormat.ARGBHalf, 24), (pipeline.lastMsaaSamples, pipeline.lastColorFormat, pipeline.lastDepth));
        Assert.Null(pipeline.colorRT);
        Assert.Equal(0, RenderTexturePool.InUseCount);
    }

    [Fact]
    public void A_grab_pass_wish_draws_that_frame_without_msaa_and_limits_the_distortion_shaders()
    {
        // The pipeline limits this shader by its exact name, so it must be registered under that
        // name.
        var distortion = MakeShader("QM/EffectDistortionScreen");
        var box = new SceneObject("Box");
        box.AddComponent<MeshFilter>().Mesh = MeshShapes.Cube();
        // The material name is what DrawnInto searches for. It expects exactly one match, so it
        // fails if the box is drawn twice or not at all.
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(MakeShader()) { Name = "Box" };
        var pipeline = Pipeline;
        pipeline.ToggleFBO(true, 4, RenderTextureFormat.ARGB32, 24);
        // Where the scene's objects were drawn in the last frame.
        string DrawnInto() => Assert.Single(Backend.Device.Draws, d => d.Material == "Box").Target;
        Frames(1);
        Assert.Same(pipeline.colorRTMSAA, _main.TargetTexture);
        Assert.Equal(pipeline.colorRTMSAA!.Name, DrawnInto());
        // Without a wish the distortion shader is held at a maximum LOD of 300; the frame with the
        // wish raises it to 500.
        Assert.Equal(300, distortion.MaximumLod);

        // The wish covers one frame: the camera switches to the plain texture, the flag is
        // cleared, and the next frame returns to the 4-sample texture.
        pipeline.grabPassThisFrame = true;
        Frames(1);
        Assert.Same(pipeline.colorRT, _main.TargetTexture);
        Assert.Same(pipeline.colorRT, pipeline.colorRTMain);
        Assert.Equal(pipeline.colorRT!.Name, DrawnInto());
        Assert.Equal(500, distortion.MaximumLod);
        Assert.False(pipeline.grabPassThisFrame);

        Frames(1);
        Assert.Same(pipeline.colorRTMSAA, _main.TargetTexture);
        Assert.Equal(pipeline.colorRTMSAA.Name, DrawnInto());
        Assert.Equal(300, distortion.MaximumLod);
    }

    [Fact]
    public void Resolution_ratio_sizes_the_frame_buffer_and_the_half_size_depth_texture()
    {
        Screen(1920, 1080);
        var depthCamera = AddDepthCamera();
        var pipeline = Pipeline;
        // The ratio gives 960 x 540 from 1920 x 1080. The depth texture is half of that again, 480
        // x 270, and not half of the screen.
        pipeline.customRTRatio = 0.5f;
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        pipeline.ToggleDepthTexture(true, 32);

        Assert.Equal((960, 540), (pipeline.colorRT!.Width, pipeline.colorRT.Height));
        var depth = pipeline.depthTexture!;
        Assert.Equal(("Custom Pre Depth Texture", 480, 270, 32, FilterMode.Bilinear, RenderTextureFormat.ARGB32),
            (depth.Name, depth.Width, depth.Height, depth.DepthBits, depth.Desc.Filter, depth.Format));
        Assert.True(depthCamera.Enabled);
        Assert.Same(depth, depthCamera.TargetTexture);
        // The store action on the depth camera must point at the same texture, and it is set to
        // discard the depth part.
        Assert.Same(depth, depthCamera.GetComponent<CameraTargetStoreAction>()!.targetTexture);
        Assert.True(depthCamera.GetComponent<CameraTargetStoreAction>()!.discardDepth);
        Assert.Equal((RenderPostProcess.SCREEN_DEPTH_SHADER_NAME, "RenderType"), (depthCamera.ReplacementShader?.Name, depthCamera.ReplacementTag));
        Assert.Same(depth, ShaderGlobals.GetTexture(ShaderIDs.CameraDepthTexture));
        // Both keywords go on together with the texture and off together with it, so shaders do
        // not sample a depth texture that is gone.
        Assert.True(ShaderGlobals.IsKeywordOn("_HV_LAST_DEPTH_TEXTURE") && ShaderGlobals.IsKeywordOn("_QM_DEPTH_TEXTURE"));

        pipeline.ToggleDepthTexture(false, 16);
        Assert.False(ShaderGlobals.IsKeywordOn("_HV_LAST_DEPTH_TEXTURE") || ShaderGlobals.IsKeywordOn("_QM_DEPTH_TEXTURE"));
        Assert.Null(ShaderGlobals.GetTexture(ShaderIDs.CameraDepthTexture));
        Assert.Null(depthCamera.TargetTexture);
        Assert.False(depthCamera.Enabled);
        // The one texture left in use is the colour texture: switching depth off does not touch
        // the frame buffer.
        Assert.Equal(1, RenderTexturePool.InUseCount);
    }

    [Fact]
    public void Full_size_depth_texture_is_point_filtered_with_16_bits_unless_32_are_asked_for()
    {
        AddDepthCamera();
        // This static switch is shared by later tests, hence the finally block.
        RenderPostProcess.useHalfDepthTexture = false;
        try
        {
            // A request for 24 bits yields 16, while the 32 asked for in the test before is kept.
            Pipeline.ToggleDepthTexture(true, 24);
            var depth = Pipeline.depthTexture!;
            Assert.Equal((1280, 720, 16, FilterMode.Point), (depth.Width, depth.Height, depth.DepthBits, depth.Desc.Filter));
        }
        finally
        {
            RenderPostProcess.useHalfDepthTexture = true;
        }
    }

    [Fact]
    public void Depth_texture_without_a_depth_camera_records_the_wish_only()
    {
        Pipeline.ToggleDepthTexture(true, 32);
        Assert.True(Pipeline.isDepthTextureEnabled);
        // No camera would fill the texture, so none is made and the keywords stay off; the switch
        // alone remembers the request.
        Assert.Null(Pipeline.depthTexture);
        Assert.False(ShaderGlobals.IsKeywordOn("_HV_LAST_DEPTH_TEXTURE"));
    }

    [Fact]
    public void Depth_view_is_published_only_when_the_camera_moved_past_the_thresholds()
    {
        var depthCamera = AddDepthCamera();
        var pipeline = Pipeline;
        pipeline.ToggleDepthTexture(true, 16);
        // The first frame publishes the view, as there is no earlier one to compare with.
        Frames(1);
        var first = ShaderGlobals.GetMatrix(ShaderIDs.LastViewMatrix);
        Assert.Equal(depthCamera.WorldToCamera, first);

        // About 0.6 degrees: every rotation entry moves by less than 0.05.
        _main.Transform.Rotate(new Vector3(0, 0.6f, 0));
        // The sine of 0.6 degrees is about 0.0105, below 0.05, so the matrix of the first frame
        // stays published.
        Frames(1);
        Assert.Equal(first, ShaderGlobals.GetMatrix(ShaderIDs.LastViewMatrix));

        // Together with the small turn the camera is now 10.6 degrees from the published view. The
        // sine is about 0.18, well past the threshold.
        _main.Transform.Rotate(new Vector3(0, 10, 0));
        Frames(1);
        Assert.Equal(depthCamera.WorldToCamera, ShaderGlobals.GetMatrix(ShaderIDs.LastViewMatrix));
        Assert.NotEqual(first, ShaderGlobals.GetMatrix(ShaderIDs.LastViewMatrix));

        // An offset on the depth camera itself is taken off before the test.
        depthCamera.Transform.LocalPosition = new Vector3(0, 0, 5);
        Frames(1);
        Assert.Equal(Vector3.Zero, depthCamera.Transform.LocalPosition);

        // Two frames are run to show that the camera stays off while paused instead of coming back
        // on in the second one.
        RenderPostProcess.pauseDepthTexture = true;
        try
        {
            Frames(1);
            Assert.False(depthCamera.Enabled);
            Frames(1);
            Assert.False(depthCamera.Enabled);
        }
        finally
        {
            // The pause is static too and would stop depth rendering in later tests.
            RenderPostProcess.pauseDepthTexture = false;
        }
    }

    [Fact]
    public void SetDirty_makes_the_next_test_publish_the_unchanged_view()
    {
        AddDepthCamera();
        Pipeline.ToggleDepthTexture(true, 16);
        Frames(1);
        // The identity matrix is a marker. The camera does not move, so the next frame publishes
        // nothing and the marker survives.
        ShaderGlobals.SetMatrix(ShaderIDs.LastViewMatrix, Matrix4x4.Identity);
        Frames(1);
        Assert.Equal(Matrix4x4.Identity, ShaderGlobals.GetMatrix(ShaderIDs.LastViewMatrix));

        // Marking the view dirty makes the next frame publish it without any movement, which
        // overwrites the marker.
        Pipeline.SetDirty();
        Frames(1);
        Assert.NotEqual(Matrix4x4.Identity, ShaderGlobals.GetMatrix(ShaderIDs.LastViewMatrix));
    }

    [Fact]
    public void Without_a_ui_camera_the_image_is_blitted_to_the_screen_through_the_uber_material()
    {
        var pipeline = Pipeline;
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        Frames(1);

        var uber = pipeline.context!.uberMaterial!;
        Assert.Equal(10, uber.RenderQueue);
        // The UI keywords belong to the path through a UI camera and must be off when the image
        // goes straight to the screen.
        Assert.False(uber.IsKeywordOn("IS_UI_UBER") || uber.IsKeywordOn("IS_UI_UBER_SWAP_Y") || ShaderGlobals.IsKeywordOn("HV_SWAP_Y"));
        // A single match shows that the image is presented once. Its mesh is the full-screen
        // triangle and not a scene object.
        var present = Assert.Single(Backend.Device.Draws, d => d.Material == uber.Name);
        Assert.Equal(("screen", "Fullscreen Triangle"), (present.Target, present.Mesh));
        Assert.Same(pipeline.colorRT, ShaderGlobals.GetTexture(ShaderIDs.MainTex));
    }

    [Fact]
    public void With_a_ui_camera_the_image_is_drawn_under_the_ui_by_its_full_screen_object()
    {
        // The UI camera has to exist before the pipeline is created, since the pipeline then puts
        // its full-screen object under it.
        var ui = AddUICamera();
        var pipeline = Pipeline;
        var draw = pipeline.uiFullScreenDraw!;
        Assert.Same(ui.Transform, draw.Transform.Parent);
        // The object is made inactive and becomes active only with the frame buffer. It sits 10
        // units in front of the UI camera.
        Assert.Equal(("PostProcessDrawOnUICamera", Layers.NameToLayer("UI"), false, new Vector3(0, 0, 10)),
            (draw.Name, draw.Layer, draw.ActiveSelf, draw.Transform.LocalPosition));
        Assert.Same(CommandBufferEx.fullscreenTriangle, draw.GetComponent<MeshFilter>()!.Mesh);

        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        // With the frame buffer on, the UI camera clears to a colour because the image is drawn
        // inside its own pass. Switching off returns it to clearing depth only, which keeps the
        // scene already on the screen.
        Assert.Equal(CameraClearMode.SolidColor, ui.ClearMode);
        Assert.True(draw.ActiveSelf);
        Frames(1);

        var uber = pipeline.context!.uberMaterial!;
        Assert.Same(uber, draw.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.True(uber.IsKeywordOn("IS_UI_UBER"));
        Assert.False(uber.IsKeywordOn("IS_UI_UBER_SWAP_Y") || ShaderGlobals.IsKeywordOn("HV_SWAP_Y"));
        // On this path the image travels in UIUberTex, not in the MainTex used for the direct
        // blit.
        Assert.Same(pipeline.colorRT, ShaderGlobals.GetTexture(ShaderIDs.UIUberTex));
        var present = Assert.Single(Backend.Device.Draws, d => d.Material == uber.Name);
        Assert.Equal(("screen", "UI Camera"), (present.Target, present.Camera));

        // Pausing hides the object at once, without waiting for a frame.
        pipeline.pause = true;
        Assert.False(draw.ActiveSelf);
        pipeline.pause = false;

        // With four samples the image needs a vertical flip, so the swap keywords that were off at
        // one sample are now on.
        pipeline.ToggleFBO(true, 4, RenderTextureFormat.ARGB32, 24);
        Frames(1);
        Assert.True(pipeline.needFlip);
        Assert.True(uber.IsKeywordOn("IS_UI_UBER_SWAP_Y") && ShaderGlobals.IsKeywordOn("HV_SWAP_Y"));

        pipeline.ToggleFBO(false, 4, RenderTextureFormat.Default, 0);
        Assert.Equal(CameraClearMode.DepthOnly, ui.ClearMode);
        Assert.False(draw.ActiveSelf);
    }

    [Fact]
    public void An_existing_full_screen_object_is_reused_with_its_active_state()
    {
        var ui = AddUICamera();
        // The pipeline finds the object by this name under the UI camera and takes it over instead
        // of adding a second one.
        var existing = new SceneObject("PostProcessDrawOnUICamera");
        existing.Transform.SetParent(ui.Transform, keepWorldPlacement: false);
        var renderer = existing.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(MakeShader());

        var draw = Pipeline.uiFullScreenDraw!;
        Assert.Same(existing, draw);
        // An adopted object keeps its active state, unlike a new one, which starts inactive.
        Assert.True(draw.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 10), draw.Transform.LocalPosition);
        Assert.Same(CommandBufferEx.fullscreenTriangle, draw.GetComponent<MeshFilter>()!.Mesh);
        // The old material is removed at adoption. The position and the missing MeshFilter are
        // filled in as for a new object.
        Assert.Null(renderer.SharedMaterial);
    }

    [Fact]
    public void Presentation_switched_off_draws_nothing_of_the_image()
    {
        // The camera is added before the pipeline, which needs one on its own object to make a
        // frame buffer.
        var pipeline = new SceneObject("Camera off screen").AddComponent<Camera>().SceneObject.AddComponent<RenderPostProcess>();
        pipeline.enableRenderToScreen = false;
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        Frames(1);
        Assert.DoesNotContain(Backend.Device.Draws, d => d.Material == pipeline.context!.uberMaterial!.Name);
    }

    [Fact]
    public void The_buffer_is_rebuilt_only_when_marked_and_runs_script_steps_in_order()
    {
        var pipeline = Pipeline;
        var calls = new List<string>();
        var step = new PostProcessExtendableStep
        {
            enable = true,
            onRenderBeforeRadialBlur = _ => calls.Add("before blur"),
            onRenderBeforeBloom = _ => calls.Add("before bloom"),
            onRenderAfterBloom = _ => calls.Add("after bloom"),
            onUpdate = () => calls.Add("update"),
        };
        pipeline.RegisterStep(step);
        // The same step is registered twice and is not filtered out, so each of its callbacks runs
        // twice per pass.
        pipeline.RegisterStep(step);
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        Frames(1);
        // Updates come first, then the render callbacks in chain order. Each stage runs for both
        // registrations before the next stage starts.
        Assert.Equal(["update", "update", "before blur", "before blur", "before bloom", "before bloom", "after bloom", "after bloom"], calls);

        calls.Clear();
        Frames(2);
        // Without a mark the recorded buffer is reused: two frames times two registrations give
        // four updates and no render callbacks.
        Assert.Equal(["update", "update", "update", "update"], calls);

        calls.Clear();
        // A mark on a step is enough to rebuild the buffer. The pipeline clears it afterwards, and
        // all eight calls come again.
        step.commandChanged = true;
        Frames(1);
        Assert.False(step.commandChanged);
        Assert.Equal(8, calls.Count);

        calls.Clear();
        // A disabled step gets no callbacks, not even the update, although its mark asks for a
        // rebuild.
        step.enable = false;
        step.commandChanged = true;
        Frames(1);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_failing_script_step_is_logged_and_the_chain_goes_on()
    {
        var pipeline = Pipeline;
        var reached = false;
        // This callback throws at the stage before bloom, and the second step is reached at a
        // later one. The error must therefore be caught per callback and not around the whole
        // chain.
        pipeline.RegisterStep(new PostProcessExtendableStep { enable = true, onRenderBeforeBloom = _ => throw new InvalidOperationException("step broke") });
        pipeline.RegisterStep(new PostProcessExtendableStep { enable = true, onRenderAfterBloom = _ => reached = true });
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        Frames(1);
        Assert.True(reached);
        Assert.Contains(Log.Texts, t => t.Contains("step broke"));
    }

    [Fact]
    public void Step_keyword_follows_the_step_on_the_uber_material()
    {
        var pipeline = Pipeline;
        // The step has a keyword but no callbacks, so unset callbacks have to be skipped.
        var step = new PostProcessExtendableStep { enable = true, keyword = "SCRIPT_FX" };
        pipeline.RegisterStep(step);
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        Frames(1);
        Assert.True(pipeline.context!.uberMaterial!.IsKeywordOn("SCRIPT_FX"));
        step.enable = false;
        // The mark makes the frame rebuild the buffer, and the keyword of the disabled step is off
        // the material afterwards.
        step.commandChanged = true;
        Frames(1);
        Assert.False(pipeline.context.uberMaterial.IsKeywordOn("SCRIPT_FX"));
    }

    [Fact]
    public void A_screen_resize_remakes_both_sets_at_the_new_size()
    {
        AddDepthCamera();
        var pipeline = Pipeline;
        pipeline.ToggleFBO(true, 2, RenderTextureFormat.ARGB32, 24);
        pipeline.ToggleDepthTexture(true, 24);
        Frames(1);

        Screen(800, 600);
        // No toggle is called after the resize: the pipeline compares the screen with its last
        // size during the frame and remakes the textures with the settings it remembers.
        Frames(1);
        Assert.Equal((800, 600, 2), (pipeline.colorRT!.Width, pipeline.colorRT.Height, pipeline.msaa));
        // Half of 800 x 600, by the same halving as before the resize.
        Assert.Equal((400, 300), (pipeline.depthTexture!.Width, pipeline.depthTexture.Height));
        Assert.Equal((800, 600), (pipeline.lastScreenWidth, pipeline.lastScreenHeight));
        // Plain colour, multisampled colour and depth. The textures of the old size must be back
        // in the pool by now, or the count would be higher.
        Assert.Equal(3, RenderTexturePool.InUseCount);
    }

    [Fact]
    public void Paused_pipeline_keeps_its_textures_but_neither_builds_nor_presents()
    {
        var pipeline = Pipeline;
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        // Paused before the first frame, so the context, which is made on building, stays null.
        pipeline.pause = true;
        Frames(2);
        Assert.Null(pipeline.context);
        Assert.NotNull(pipeline.colorRT);
        // The pending mark is kept, so the build is still due once the pause ends.
        Assert.True(pipeline.commandChanged);
    }

    [Fact]
    public void Teardown_returns_every_texture_and_removes_what_it_made()
    {
        AddUICamera();
        AddDepthCamera();
        var pipeline = Pipeline;
        var step = new PostProcessExtendableStep { onUpdate = () => { } };
        pipeline.RegisterStep(step);
        pipeline.ToggleFBO(true, 4, RenderTextureFormat.ARGB32, 24);
        pipeline.ToggleDepthTexture(true, 16);
        Frames(1);
        // The references are taken before the teardown because they are checked for destruction
        // afterwards.
        var uber = pipeline.context!.uberMaterial!;
        var draw = pipeline.uiFullScreenDraw!;

        // Only the component is destroyed; the camera lives on and must lose its target texture.
        SceneObject.Destroy(pipeline);
        Frames(1);
        Assert.Equal(0, RenderTexturePool.InUseCount);
        Assert.True(uber.IsDestroyed);
        Assert.True(draw.IsDestroyed);
        // The step was not enabled, yet its callback is cleared too, so the pipeline no longer
        // keeps script code reachable through it.
        Assert.Null(step.onUpdate);
        Assert.Null(_main.TargetTexture);
        // One more frame shows that nothing left behind calls into the destroyed pipeline.
        Frames(1);
    }

    [Fact]
    public void Bloom_pyramid_of_a_1080p_frame_has_five_levels_and_releases_all_but_the_first_up_level_early()
    {
        Screen(1920, 1080);
        var pipeline = Pipeline;
        pipeline.ToggleBloom(true);
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGBHalf, 24);
        Frames(1);

        var commands = pipeline.command!.Commands;
        var sizes = commands.Where(c => c.Kind == RenderCommandKind.GetTemporary && PropertyNames.ToName(c.PropertyId).StartsWith("_BloomMipDown", StringComparison.Ordinal))
            .Select(c => (c.Desc.Width, c.Desc.Height, c.Desc.Format)).ToArray();
        // The first level is half the frame buffer and each later one a third of the level before,
        // rounded down: 960, 320, 106, 35, 11 wide and 540, 180, 60, 20, 6 high.
        Assert.Equal([(960, 540, RenderTextureFormat.ARGBHalf), (320, 180, RenderTextureFormat.ARGBHalf), (106, 60, RenderTextureFormat.ARGBHalf), (35, 20, RenderTextureFormat.ARGBHalf), (11, 6, RenderTextureFormat.ARGBHalf)], sizes);

        var blits = commands.Where(c => c.Kind == RenderCommandKind.DrawMesh && c.Material?.Name == "PostProcess - Bloom").Select(c => c.Pass).ToArray();
        // Five levels take one pass 0 and four pass 1 draws on the way down, then four pass 2
        // draws on the way up.
        Assert.Equal([0, 1, 1, 1, 1, 2, 2, 2, 2], blits);

        var releases = commands.Where(c => c.Kind == RenderCommandKind.ReleaseTemporary).Select(c => PropertyNames.ToName(c.PropertyId)).ToList();
        Assert.Equal("_BloomMipUp0", releases[^1]);
        // Five levels with a down and an up texture each make ten, so every temporary texture is
        // released.
        Assert.Equal(10, releases.Count);
        var lastRelease = commands.ToList().FindLastIndex(c => c.Kind == RenderCommandKind.ReleaseTemporary);
        var uberBlit = commands.ToList().FindIndex(c => c.Material == pipeline.context!.uberMaterial);
        // The uber pass reads the first up level, so that texture may be released only after the
        // uber draw is recorded.
        Assert.True(uberBlit < lastRelease);
        Assert.True(pipeline.context!.uberMaterial!.IsKeywordOn("BLOOM"));
        Assert.DoesNotContain(Log.Lines, l => l.Severity == LogSeverity.Error);
    }

    [Fact]
    public void Bloom_needs_two_levels_and_is_off_on_a_smaller_frame_buffer()
    {
        // Half of 26 x 40 is 13 x 20, and a third of that is 4 x 6. This is too small for a second
        // level, so no temporary texture is requested and the keyword stays off.
        Screen(26, 40);
        var pipeline = Pipeline;
        pipeline.ToggleBloom(true);
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGBHalf, 24);
        Frames(1);
        Assert.DoesNotContain(pipeline.command!.Commands, c => c.Kind == RenderCommandKind.GetTemporary);
        Assert.False(pipeline.context!.uberMaterial!.IsKeywordOn("BLOOM"));
    }

    [Fact]
    public void Radial_blur_becomes_active_above_its_alpha_floor_and_rebuilds_once()
    {
        var pipeline = Pipeline;
        // Set before the frame buffer is made, because the extra colour texture is created along
        // with it. That texture has no depth, as only full-screen passes write to it.
        pipeline.ToggleRadialBlur(true);
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        Assert.Equal(("Custom FBO Color Temp depth0 ", 0), (pipeline.colorRTTemp!.Name, pipeline.colorRTTemp.DepthBits));
        Frames(1);
        var blur = ShaderManager.GetMaterialInstance(PostProcessRadialBlur.SHADER_NAME)!;

        // An alpha of 0.0005 lies below the floor: the material still gets the values, but the
        // blur does not become active and no rebuild is asked for.
        pipeline.ApplyRadialBlur(1, 1, 0.0005f);
        Assert.Equal((1f, 1f, 0.0005f), (blur.GetFloat("_Range"), blur.GetFloat("_Shape"), blur.GetFloat("_Alpha")));
        Assert.False(pipeline.radialBlur.needRebuildCommand);

        // With 0.002 the blur crosses the floor and the buffer has to be recorded anew to contain
        // its draw.
        pipeline.ApplyRadialBlur(1, 1, 0.002f);
        Assert.True(pipeline.radialBlur.needRebuildCommand);
        pipeline.ApplyRadialBlur(1, 1, 0.5f);
        Frames(1);
        Assert.False(pipeline.radialBlur.needRebuildCommand);
        var commands = pipeline.command!.Commands.ToList();
        var blurDraw = commands.FindIndex(c => c.Material == blur);
        // Equal first and last positions prove that the blur is drawn once.
        Assert.Equal(blurDraw, commands.FindLastIndex(c => c.Material == blur));
        // The last target set before the draw is the one it writes to. It must be the temporary
        // texture, since a pass cannot read and write the same one.
        Assert.Equal(RenderTargetId.Of(pipeline.colorRTTemp), commands.Take(blurDraw).Last(c => c.Kind == RenderCommandKind.SetTarget).Target);
        // Later passes read the blurred image.
        Assert.Equal(RenderTargetId.Of(pipeline.colorRTTemp), pipeline.context!.source);
    }

    [Fact]
    public void Water_wave_runs_on_game_time_and_ends_itself_through_its_callback()
    {
        Backend.FixedDeltaSeconds = 0.25;
        // The pipeline is taken from the manager because the wave is started through the manager
        // below.
        var pipeline = PostProcessManager.instance.renderPostProcess!;
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        // The clock is run up to 10 s first, so a wave measured from engine time zero instead of
        // from its own start would be over at once.
        while (EngineTime.Time < 10)
            Frames(1);
        Assert.Equal(10, EngineTime.Time, 6);

        var ended = 0;
        PostProcessManager.instance.ApplyWaterWave(true, 2, () => ended++);
        // The keyword goes on with the call itself, before the next frame.
        Assert.True(pipeline.context!.uberMaterial!.IsKeywordOn("WATERWAVE"));
        Frames(4);
        // Four frames of 0.25 s leave the distance at 0.75, which is three steps of 0.25.
        Assert.Equal(0.75f, ShaderGlobals.GetFloat(ShaderIDs.CurWaveDis), 4);
        Assert.Equal((60f, -30f, 1f, 0.5f), (ShaderGlobals.GetFloat(ShaderIDs.WaveDistanceFactor), ShaderGlobals.GetFloat(ShaderIDs.WaveTimeFactor), ShaderGlobals.GetFloat(ShaderIDs.WaveTotalFactor), ShaderGlobals.GetFloat(ShaderIDs.WaveWidth)));

        Frames(4);
        // After eight frames, 2 s in all, the callback has run exactly once, and the switches in
        // both the effect and the manager are off.
        Assert.Equal(1, ended);
        Assert.False(pipeline.waterWave.enable);
        Assert.False(PostProcessManager.instance.isWaterWaveEnabled);
        Assert.False(pipeline.context.uberMaterial.IsKeywordOn("WATERWAVE"));
        Assert.Contains("水波结束", Log.Texts);
    }

    [Fact]
    public void Water_wave_without_a_callback_stays_on_frozen()
    {
        var pipeline = Pipeline;
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        Frames(1);
        pipeline.ApplyWaterWave(true, 0.05f, null);
        Frames(10);
        // With a null callback the end is not carried out: the effect stays enabled and the end
        // message is not logged.
        Assert.True(pipeline.waterWave.enable);
        Assert.DoesNotContain("水波结束", Log.Texts);
    }

    [Fact]
    public void Distortion_hands_its_factors_to_the_uber_material_and_forgets_its_context_when_off()
    {
        var pipeline = Pipeline;
        // The context is made with the first frame, so this early request is dropped and not
        // remembered.
        pipeline.ApplyDistort(true, 1, 2, 3);
        Assert.False(pipeline.distort.enable); // no context before the first frame

        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        Frames(1);
        pipeline.ApplyDistort(true, 0.5f, 0.02f, 0.8f);
        Frames(1);
        var uber = pipeline.context!.uberMaterial!;
        Assert.True(uber.IsKeywordOn("DISTORT"));
        Assert.Equal((0.5f, 0.02f, 0.8f), (uber.GetFloat(ShaderIDs.DistortTimeFactor), uber.GetFloat(ShaderIDs.DistortStrength), uber.GetFloat(ShaderIDs.DistortBlurSize)));
        // The effect holds the context only while it is on; switching it off sets the reference to
        // null.
        Assert.Same(pipeline.context, pipeline.distort.m_context);

        pipeline.ApplyDistort(false, 0, 0, 0);
        Assert.False(uber.IsKeywordOn("DISTORT"));
        Assert.Null(pipeline.distort.m_context);
        // The zeros passed when switching off are not stored: the factor from the earlier call
        // remains.
        Assert.Equal(0.5f, pipeline.distort.m_distortTimeFactor);
    }

    [Fact]
    public void Frame_capture_gets_the_uber_pass_too()
    {
        var pipeline = Pipeline;
        var capture = new RenderTexture(new RenderTextureDesc(64, 64, RenderTextureFormat.ARGB32), "Capture");
        pipeline.ToggleFBO(true, 1, RenderTextureFormat.ARGB32, 24);
        pipeline.frameCapture = capture;
        Frames(1);
        var uber = pipeline.context!.uberMaterial!;
        Assert.Contains(Backend.Device.Draws, d => d.Target == "Capture" && d.Material == uber.Name);
        // The frame buffer has one sample and there is no UI camera, yet the swap keywords are on:
        // here the capture texture as target calls for the flip.
        Assert.True(ShaderGlobals.IsKeywordOn("HV_SWAP_Y") && uber.IsKeywordOn("IS_UI_UBER_SWAP_Y"));
    }

    [Fact]
    public void Property_sheets_are_made_once_per_shader_and_released_together()
    {
        var factory = new PropertySheetFactory();
        // An unknown shader name gives null instead of throwing.
        Assert.Null(factory.Get("Missing/Shader"));
        var sheet = factory.Get(PostProcessBloom.SHADER_NAME)!;
        // Lookup by name and by shader object lead to the same sheet, so a shader does not get two
        // materials.
        Assert.Same(sheet, factory.Get(ShaderManager.Get(PostProcessBloom.SHADER_NAME)!));
        Assert.Equal("PostProcess - Bloom", sheet.material!.Name);
        // The material is kept in a local because it is checked after the factory has released its
        // sheets.
        var material = sheet.material;

        factory.Release();
        Frames(1);
        Assert.True(material.IsDestroyed);
        // Release also empties the cache: the next request makes a new sheet instead of returning
        // one with a destroyed material.
        Assert.NotSame(sheet, factory.Get(PostProcessBloom.SHADER_NAME));
    }
}
