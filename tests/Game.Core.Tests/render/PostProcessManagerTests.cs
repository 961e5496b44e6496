/*
 * Tests the manager that holds the post-process switches and hands them to the pipeline on the
 * scene camera, along with the components that flip those switches. A typical test calls Rig, sets
 * fields on Manager, calls ApplyChange and reads the outcome from Pipeline, the camera target or
 * the texture pool counts. Rig must come before Pipeline is used, since without a scene camera the
 * manager has no pipeline to give. Controller and effect components change the manager by
 * themselves, some at once and some in the next frame.
 */
using Engine;
using ZDShare;

namespace ZD.Tests.Render;

public sealed class PostProcessManagerTests : RenderFixture
{
    private static PostProcessManager Manager => PostProcessManager.instance;

    /// <summary>
    /// The manager returns null here until a scene camera exists; the null-forgiving mark only
    /// quiets the compiler.
    /// </summary>
    private static RenderPostProcess Pipeline => Manager.renderPostProcess!;

    /// <summary>
    /// Takes away the controller that would set the frame-buffer switch itself, so the values a
    /// test writes to the manager stay in force.
    /// </summary>
    private static void Rig()
    {
        RigWithoutFrameBufferSwitch();
        MakeShader(RenderPostProcess.UBER_SHADER_NAME);
    }

    [Fact]
    public void Msaa_outside_the_accepted_counts_becomes_one_even_without_a_scene_camera()
    {
        // Three is not an accepted sample count. The manager corrects its own field to 1 although
        // no pipeline exists yet; 4 is accepted and reaches the pipeline unchanged.
        Manager.msaa = 3;
        Manager.ApplyChange();
        Assert.Equal(1, Manager.msaa);
        Assert.Null(Manager.renderPostProcess);

        Rig();
        Manager.msaa = 4;
        Manager.isFBOEnabled = true;
        Manager.ApplyChange();
        Assert.Equal((4, 4), (Manager.msaa, Pipeline.msaa));
    }

    /// <summary>
    /// Columns are depth16, stencil and the expected bits. The first row shows that depth16 wins
    /// over stencil; with both off the buffer gets 32 bits.
    /// </summary>
    public static TheoryData<bool, bool, int> DepthBits => new()
    {
        { true, true, 16 },
        { false, true, 24 },
        { false, false, 32 },
    };

    [Theory]
    [MemberData(nameof(DepthBits))]
    public void Apply_change_makes_the_frame_buffer_from_the_switches(bool depth16, bool stencil, int bits)
    {
        Rig();
        Manager.isFBOEnabled = true;
        Manager.isBloomEnabled = true;
        Manager.depth16 = depth16;
        Manager.stencil = stencil;
        // Half of the 1280-pixel default width gives the expected 640.
        Manager.customRTRatio = 0.5f;
        Manager.ApplyChange();

        var rt = Pipeline.colorRT!;
        Assert.Equal((RenderTextureFormat.RGB111110Float, bits, 640), (rt.Format, rt.DepthBits, rt.Width));
        Assert.True(Pipeline.bloom.enable);
        Assert.Same(Pipeline, CameraManager.instance!.sceneCamera!.GetComponent<RenderPostProcess>());
    }

    [Fact]
    public void Without_half_float_formats_bloom_stays_off()
    {
        Rig();
        // Formats are taken away one at a time to walk the fallback order: RGB111110Float, then
        // ARGBHalf, then the LDR format.
        Backend.Device.SupportedFormats.Remove(RenderTextureFormat.RGB111110Float);
        Assert.Equal(RenderTextureFormat.ARGBHalf, PostProcessManager.supportHDRFormat);
        Backend.Device.SupportedFormats.Remove(RenderTextureFormat.ARGBHalf);
        Assert.Equal(PostProcessManager.supportLDRFormat, PostProcessManager.supportHDRFormat);

        Manager.isFBOEnabled = true;
        Manager.isBloomEnabled = true;
        Manager.ApplyChange();
        // The manager clears its own bloom switch as well, not just the one in the pipeline.
        Assert.False(Manager.isBloomEnabled);
        Assert.False(Pipeline.bloom.enable);
        Assert.Equal(RenderTextureFormat.ARGB32, Pipeline.colorRT!.Format);
    }

    [Fact]
    public void Every_application_remakes_the_textures_and_switching_off_returns_them()
    {
        Rig();
        var depth = new SceneObject("Depth").AddComponent<Camera>();
        CameraManager.instance!.depthCamera = depth;
        Manager.isFBOEnabled = true;
        Manager.isDepthTextureEnabled = true;
        Manager.isRadialBlurEnabled = true;
        Manager.msaa = 2;
        Manager.ApplyChange();
        Assert.NotNull(Pipeline.colorRTTemp);
        // The four textures are the plain colour texture, the 2-sample one, the temporary one for
        // radial blur and the depth texture. Dropping the blur leaves three.
        Assert.Equal(4, RenderTexturePool.InUseCount);

        Manager.isRadialBlurEnabled = false;
        Manager.ApplyChange();
        Assert.Null(Pipeline.colorRTTemp);
        Assert.Equal(3, RenderTexturePool.InUseCount);

        Manager.isFBOEnabled = false;
        Manager.isDepthTextureEnabled = false;
        Manager.ApplyChange();
        Assert.Equal(0, RenderTexturePool.InUseCount);
    }

    [Fact]
    public void Radial_blur_and_grab_pass_requests_need_their_switches()
    {
        Rig();
        MakeShader(PostProcessRadialBlur.SHADER_NAME);
        Manager.ApplyRadialBlur(1, 1, 1);
        Assert.False(Pipeline.radialBlur.needRebuildCommand);
        Manager.ApplyGrabPassThisFrame();
        Assert.False(Pipeline.grabPassThisFrame);

        Manager.isFBOEnabled = true;
        Manager.isGrabPassEnabled = true;
        // The switches are read when the request is made, so no ApplyChange is needed between
        // setting them and asking.
        Manager.ApplyRadialBlur(1, 1, 1);
        Assert.True(Pipeline.radialBlur.needRebuildCommand);

        var effect = new SceneObject("Heat haze").AddComponent<EffectWithGrabPass>();
        effect.grabPass = true;
        var main = CameraManager.instance!.sceneCamera!;
        Manager.ApplyChange();
        Frames(1); // the wish is made in the frame step and spent by the pre-render of the same frame
        // The flag is already spent by now, so the camera target is the remaining trace of the
        // request.
        Assert.False(Pipeline.grabPassThisFrame);
        Assert.Same(Pipeline.colorRT, main.TargetTexture);
    }

    [Fact]
    public void Pause_resume_and_clear()
    {
        // No pipeline exists at this point, so the call must pass without effect.
        Manager.Pause();
        Rig();
        Manager.Pause();
        Assert.True(Pipeline.pause);
        Manager.Resume();
        Assert.False(Pipeline.pause);

        // The reference is kept because Clear destroys the pipeline and the property could no
        // longer return this one.
        var pipeline = Pipeline;
        PostProcessManager.Clear();
        Frames(1);
        Assert.True(pipeline.IsDestroyed);
        Assert.False(PostProcessManager.instance.isFBOEnabled);
    }

    [Fact]
    public void Controller_ties_the_frame_buffer_to_its_enabled_state()
    {
        Rig();
        var root = SceneObject.Find("GameCamera")!;
        var controller = root.AddComponent<PostProcessController>();
        controller.bloom = true;
        Frames(1);
        Assert.Same(controller, PostProcessController.Instance);
        Assert.True(Manager.isFBOEnabled && Pipeline.isFBOEnabled);
        Assert.True(Manager.isBloomEnabled);

        controller.Enabled = false;
        // Switching the controller off or on acts at once, without a frame in between; the bloom
        // changes in this test are read after one.
        Assert.False(Manager.isFBOEnabled || Pipeline.isFBOEnabled);
        controller.Enabled = true;
        Assert.True(Pipeline.isFBOEnabled);

        controller.Bloom = false;
        Frames(1);
        Assert.False(Manager.isBloomEnabled);
    }

    [Fact]
    public void Bloom_stays_on_while_any_bloom_effect_is_enabled()
    {
        Rig();
        var controller = SceneObject.Find("GameCamera")!.AddComponent<PostProcessController>();
        Frames(1);
        Assert.False(Manager.isBloomEnabled);

        var first = new SceneObject("Glow 1").AddComponent<EffectBloom>();
        var second = new SceneObject("Glow 2").AddComponent<EffectBloom>();
        // Both effects register as they are added, so bloom is on before a frame has run.
        Assert.True(Manager.isBloomEnabled);
        first.Enabled = false;
        Assert.Equal(1, controller.effectBloomCount);
        Assert.True(Manager.isBloomEnabled);
        second.Enabled = false;
        Assert.Equal(0, controller.effectBloomCount);
        Assert.False(Manager.isBloomEnabled);

        // With the count already at zero, switching effect bloom off must not push it below zero.
        controller.EffectBloom = false;
        Assert.Equal(0, controller.effectBloomCount);

        // The controller's own bloom flag keeps bloom on when the effect count goes from one back
        // to zero.
        controller.bloom = true;
        first.Enabled = true;
        first.Enabled = false;
        Assert.True(Manager.isBloomEnabled);
    }

    [Fact]
    public void Closed_bloom_effects_leave_the_count_alone()
    {
        Rig();
        var controller = SceneObject.Find("GameCamera")!.AddComponent<PostProcessController>();
        // Open is static, so it is put back in the finally block; otherwise later tests would run
        // with bloom effects closed.
        EffectBloom.Open = false;
        try
        {
            new SceneObject("Glow").AddComponent<EffectBloom>();
            Assert.Equal(0, controller.effectBloomCount);
        }
        finally
        {
            EffectBloom.Open = true;
        }
    }

    [Fact]
    public void Grab_pass_curve_asks_for_a_grab_pass_while_above_one_since_it_was_enabled()
    {
        Rig();
        Backend.FixedDeltaSeconds = 0.5;
        Manager.isFBOEnabled = true;
        Manager.isGrabPassEnabled = true;
        // With four samples the camera normally draws into a separate multisampled texture, so a
        // target equal to colorRT marks a grab-pass frame.
        Manager.msaa = 4;
        Manager.ApplyChange();
        // Three frames put 1.5 s on the clock before the effect exists. A curve read by engine
        // time instead of time since enabling would already be at 0 in the first sample.
        Frames(3);
        var main = CameraManager.instance!.sceneCamera!;
        var effect = new SceneObject("Shock wave").AddComponent<EffectWithGrabPassCurve>();
        effect.grabPass = new Curve((0, 0), (1, 2), (2, 0));
        var seen = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            Frames(1);
            seen.Add(main.TargetTexture == Pipeline.colorRT);
        }
        // 0.5 s: 1 (not above); 1 s: 2; 1.5 s: 1; then 0.
        Assert.Equal([false, true, false, false, false], seen);
    }
}
