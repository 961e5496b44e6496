/*
 * Runs effect components through simulated frames and checks what they leave on scene objects, the
 * camera rig, renderers and global shader colours. Tests that need the camera call Rig first,
 * which builds it and hands its shaker and holder to SkillEffectExtension, whose queue, flags and
 * rest position are static. Effect and Skill put a component on a fresh object, the test sets its
 * fields, and Frames(n) moves time on. The expected numbers rest on a frame of 1/60 second, so 30
 * frames make half a second.
 */
using System.Numerics;
using Engine;
using ZD.Tests.Render;
using ZDShare;

namespace ZD.Tests.Models;

/// <summary>The effect templates' timing and motion components and the skill effects' pull on the camera rig.</summary>
public sealed class EffectBehaviourTests : RenderFixture
{
    /// <summary>
    /// The object is already active when the component is added, so fields set on the result reach
    /// a live component. A test that needs them set earlier builds an inactive object itself, as
    /// the delay test does.
    /// </summary>
    private static T Effect<T>(string name = "fx") where T : Component, new() => new SceneObject(name).AddComponent<T>();

    private static (Transform Shaker, Transform Holder) Rig()
    {
        // The camera has to exist before the manager's instance and its rig transforms are
        // dereferenced below.
        ZDCameraFactory.CreateCamera();
        var rig = CameraManager.instance!;
        SkillEffectExtension.InitShake(rig.sceneCameraShaker, rig.sceneCameraHolder, false);
        return (rig.sceneCameraShaker!, rig.sceneCameraHolder!);
    }

    private static SkillEffectExtension Skill(float height, float rotation, bool enable = true)
    {
        var skill = Effect<SkillEffectExtension>("skill");
        (skill.height, skill.rotation) = (height, rotation);
        // Set after height and rotation, so with enable false the effect is switched off before a
        // frame has run.
        skill.Enabled = enable;
        return skill;
    }

    [Fact]
    public void The_later_of_two_skill_effects_shakes_and_the_earlier_takes_over_the_frame_after_it_ends()
    {
        var (shaker, holder) = Rig();
        var rest = holder.LocalPosition;
        var created = Skill(1, 0, enable: false);
        Frames(1);
        Assert.False(created.Enabled);
        Assert.Equal(rest, holder.LocalPosition);

        var first = Skill(1, 0);
        var second = Skill(2, 10);
        Frames(1);
        // The newest effect stands at the front of the queue, and the front one drives the rig.
        Assert.Equal([second, first], SkillEffectExtension.s_current);
        // Offsets do not add up: the holder rises by the second effect's 2, not by 1 + 2. Height
        // moves the holder along Y, while rotation turns the shaker about Z in degrees.
        Assert.Equal(rest + new Vector3(0, 2, 0), holder.LocalPosition);
        Assert.Equal(10f, shaker.LocalEulerAngles.Z, 3);
        Assert.True(SkillEffectExtension.s_shaking);

        // Disabling puts the holder back at once, with no frame in between. The first effect is
        // still queued but moves the rig only when the next frame runs.
        second.Enabled = false;
        Assert.Equal(rest, holder.LocalPosition);
        Assert.False(SkillEffectExtension.s_shaking);
        Frames(1);
        Assert.Equal(rest + new Vector3(0, 1, 0), holder.LocalPosition);
        Assert.Equal([first], SkillEffectExtension.s_current);
    }

    [Fact]
    public void Shaking_stays_off_until_every_off_request_is_matched()
    {
        var (_, holder) = Rig();
        var rest = holder.LocalPosition;
        // The setter counts requests instead of storing a flag: two offs and one on leave
        // s_enableShakeGlobal at -1, and shaking stays off while the count is below zero.
        SkillEffectExtension.enableShake2 = false;
        SkillEffectExtension.enableShake2 = false;
        SkillEffectExtension.enableShake2 = true;
        Skill(1, 0);
        Frames(2);
        Assert.Equal((-1, false, rest), (SkillEffectExtension.s_enableShakeGlobal, SkillEffectExtension.s_shaking, holder.LocalPosition));

        // The second on brings the count back to zero. The effect made while shaking was off then
        // starts by itself on the next frame, without being enabled again.
        SkillEffectExtension.enableShake2 = true;
        Frames(1);
        Assert.Equal(rest + Vector3.UnitY, holder.LocalPosition);
    }

    [Fact]
    public void Skill_effects_drive_the_radial_blur_and_the_latest_darkening_and_put_both_back()
    {
        Rig();
        var controller = CameraManager.instance!.GetComponent<PostProcessController>()!;
        Assert.NotNull(controller);
        MakeShader(RenderPostProcess.UBER_SHADER_NAME);
        MakeShader(PostProcessRadialBlur.SHADER_NAME);
        Frames(1);
        var dark = Effect<SkillEffectExtension>("dark");
        (dark.sceneColorApply, dark.sceneColor, dark.radialBlurChange, dark.radialBlurShape, dark.radialBlurAlpha) = (true, new Color(0.2f, 0.2f, 0.2f, 1), 3, 2, 0.8f);
        dark.Enabled = true;
        Frames(1);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1), ShaderManager.GetGlobalColor());
        var blur = ShaderManager.GetMaterialInstance(PostProcessRadialBlur.SHADER_NAME)!;
        (float, float, float) Blur() => (blur.GetFloat("_Range"), blur.GetFloat("_Shape"), blur.GetFloat("_Alpha"));
        // The blur change of 3 reaches the material halved, as a _Range of 1.5; shape and alpha
        // arrive unchanged.
        Assert.Equal((1.5f, 2f, 0.8f), Blur());

        // A later effect that does not darken takes the shake and blur but leaves the darkening to the first.
        var plain = Skill(0, 0);
        Frames(1);
        Assert.Equal((1f, 1f, 1f), Blur());
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1), ShaderManager.GetGlobalColor());

        // No frame runs after these two lines, so the white global colour and the zeroed blur must
        // come from the disabling itself.
        plain.Enabled = false;
        dark.Enabled = false;
        Assert.Equal(new Color(1, 1, 1, 1), ShaderManager.GetGlobalColor());
        Assert.Equal((0f, 0f, 0f), Blur());
    }

    [Fact]
    public void The_depth_camera_is_placed_as_if_the_rig_were_not_shaking()
    {
        var (_, holder) = Rig();
        MakeShader(RenderPostProcess.UBER_SHADER_NAME);
        MakeShader(RenderPostProcess.SCREEN_DEPTH_SHADER_NAME);
        var main = CameraManager.instance!.sceneCamera!;
        var depth = new SceneObject("Depth Camera").AddComponent<Camera>();
        // As a child of the main camera the depth camera would inherit the shake, which is what
        // the redraw has to cancel out.
        depth.Transform.SetParent(main.Transform, keepWorldPlacement: false);
        CameraManager.instance.depthCamera = depth;
        PostProcessManager.instance.isDepthTextureEnabled = true;
        PostProcessManager.instance.ApplyChange();
        var pipeline = PostProcessManager.instance.renderPostProcess!;
        // Taken before the skill effect exists, so this is the unshaken position to compare with.
        var calm = main.Transform.Position;
        Skill(3, 0);
        Frames(1);
        // Proves that the shake really moved the main camera; without it the distance check below
        // could pass with nothing to correct.
        Assert.NotEqual(calm, main.Transform.Position);

        pipeline.CheckRedrawDepthTexture();

        Assert.True(Vector3.Distance(calm, depth.Transform.Position) < 1e-4f, $"depth camera at {depth.Transform.Position}, calm main camera at {calm}");
        // The redraw must leave the rig as it found it: the holder is still 3 above its origin
        // afterwards.
        Assert.Equal(new Vector3(0, 3, 0) + SkillEffectExtension.s_originLocalPosition, holder.LocalPosition);
    }

    [Fact]
    public void Spinning_for_half_a_second_at_60_frames_turns_30_times_then_stops()
    {
        var spin = Effect<EffectSpinning>();
        (spin.rotationSpeed, spin.duration) = (new Vector3(0, 1, 0), 0.5f);
        // Ten frames more than the 30 that fit in 0.5 seconds, to show that the turning stops. At
        // one degree a frame the angle stays at 30, and duration has counted down to exactly 0.
        Frames(40);
        Assert.Equal(0f, spin.duration);
        Assert.Equal(30f, spin.Transform.LocalEulerAngles.Y, 2);

        // The default duration of -1 means no end and is not counted down: 10 frames at 2 degrees
        // give 20.
        var forever = Effect<EffectSpinning>();
        forever.rotationSpeed = new Vector3(0, 2, 0);
        Frames(10);
        Assert.Equal((-1f, 20f), (forever.duration, MathF.Round(forever.Transform.LocalEulerAngles.Y, 2)));
    }

    [Fact]
    public void Play_end_callbacks_come_after_their_length_and_never_for_the_default()
    {
        var heard = new List<float>();
        var never = Effect<EffectPlayEndCallback>();
        never.callback = heard.Add;
        var timed = Effect<EffectPlayEndCallback>();
        (timed.length, timed.callback) = (0.5f, heard.Add);
        // 29 frames are about 0.483 seconds, just short of the length. Two more reach about 0.517,
        // so the check does not hang on rounding at exactly 30 frames.
        Frames(29);
        Assert.Empty(heard);
        Frames(2);
        Assert.Equal([0.5f], heard);
        // Five more seconds show that the timed callback does not repeat and that the one with the
        // default length stays silent.
        Frames(300);
        Assert.Equal([0.5f], heard);
    }

    [Fact]
    public void A_clip_plane_on_a_still_object_is_set_once_and_follows_the_object_when_it_moves()
    {
        var target = Effect<MeshRenderer>("ring");
        var clip = Effect<EffectClipPlane>("plane");
        clip.renderers = [target];
        clip.Transform.Position = new Vector3(0, 2, 0);
        Frames(5);
        var block = target.PropertyBlock!;
        var version = block.Version;
        Frames(5);
        // An unchanged version means the property block was not written again while the object
        // stood still.
        Assert.Equal(version, block.Version);
        // The plane holds the object's up axis in XYZ and that axis dotted with the position in W:
        // (0, 1, 0) with (0, 2, 0) gives 2.
        Assert.Equal(new Vector4(0, 1, 0, 2), block.TryGet(PropertyNames.ToId("_ClipPanel"), out var v) ? v.Vector : default);

        // Turning alone counts as a move. A quarter turn about Z swings the up axis to (-1, 0, 0),
        // whose dot product with (0, 2, 0) is 0.
        clip.Transform.EulerAngles = new Vector3(0, 0, 90);
        Frames(1);
        Assert.NotEqual(version, block.Version);
        block.TryGet(PropertyNames.ToId("_ClipPanel"), out v);
        Assert.Equal(-1f, v.Vector.X, 4);
        Assert.Equal(0f, v.Vector.W, 4);
    }

    [Fact]
    public void Delays_hide_an_effect_until_their_time_and_again_at_each_fresh_appearance()
    {
        var delay = Effect<Delay>();
        delay.delayTime = 0.25f;
        // As a template builds it: fields set before the object comes alive.
        var hidden = new SceneObject("fx2");
        hidden.SetActive(false);
        var effectDelay = hidden.AddComponent<EffectDelay>();
        effectDelay.delayTime = 0.5f;
        hidden.SetActive(true);
        Frames(1);
        Assert.False(delay.SceneObject.ActiveSelf);
        Assert.False(effectDelay.SceneObject.ActiveSelf);
        // 17 frames so far, about 0.28 seconds: past the 0.25 delay but short of 0.5. The next 16
        // make 33, about 0.55 seconds.
        Frames(16);
        Assert.True(delay.SceneObject.ActiveSelf);
        Assert.False(effectDelay.SceneObject.ActiveSelf);
        Frames(16);
        Assert.True(effectDelay.SceneObject.ActiveSelf);

        // Switching an object off and on restarts its delay, and the object is hidden again within
        // SetActive, before a frame runs. The wait goes on although the object is inactive.
        delay.SceneObject.SetActive(false);
        delay.SceneObject.SetActive(true);
        effectDelay.SceneObject.SetActive(false);
        effectDelay.SceneObject.SetActive(true);
        Assert.False(delay.SceneObject.ActiveSelf);
        Assert.False(effectDelay.SceneObject.ActiveSelf);
        Frames(31);
        Assert.True(delay.SceneObject.ActiveSelf && effectDelay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Particles_under_an_ignore_time_scale_effect_run_in_real_time_while_the_game_is_paused()
    {
        var root = Effect<EffectIgnoreTimeScale>("slowmo");
        var child = new SceneObject("sparks");
        child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var sparks = child.AddComponent<ParticleSystem>();
        sparks.RateOverTime = 60;
        // The component collects the systems under it when it is created: make it again now that they are there.
        SceneObject.DestroyImmediately(root);
        root = root.SceneObject.AddComponent<EffectIgnoreTimeScale>();
        // The time scale is global, so the finally block restores it even when a frame throws;
        // otherwise later tests would run with time stopped.
        EngineTime.TimeScale = 0;
        try
        {
            Frames(30);
        }
        finally
        {
            EngineTime.TimeScale = 1;
        }
        // 30 frames of 1/60 second at 60 particles a second make 30, although scaled time stood
        // still.
        Assert.Equal(30, sparks.ParticleCount);
    }

    [Fact]
    public void Face_camera_turns_the_effect_away_from_the_scene_camera_on_the_ground_plane()
    {
        Rig();
        var face = Effect<FaceCamera>();
        face.Transform.Position = new Vector3(5, 0, 20);
        Frames(1);
        var camera = CameraManager.instance!.sceneCamera!.Transform.Position;
        // The expected direction runs from the camera to the effect with the height difference
        // dropped, so the effect turns about the vertical without tilting.
        var expected = Vector3.Normalize(new Vector3(5 - camera.X, 0, 20 - camera.Z));
        Assert.True(Vector3.Distance(expected, face.Transform.Forward) < 1e-4f, $"forward {face.Transform.Forward}, expected {expected}");
    }
}
