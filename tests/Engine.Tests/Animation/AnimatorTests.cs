/*
 * Plays hand-made clips on small scene hierarchies and compares bone poses, fired events, fade
 * weights and state names with values worked out by hand. Most tests get their animator from
 * Model, which hangs a bone named Arm under the animated root, and then advance time by passing
 * seconds to Update; the pause test runs whole engine frames instead. Curves name their target by
 * its path below the animator's object, and an empty path means that object itself. StateLog and
 * EventSink record callbacks so that their order and arguments can be compared afterwards.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>The animator against poses, events and weights worked out by hand.</summary>
public sealed class AnimatorTests : EngineFixture
{
    private static AnimationCurve Curve(string path, string property, AnimationInterpolation mode, params (float, float)[] keys) => new(path, property, keys, mode);

    private static AnimationClip Clip(string name, float length, bool loop, IReadOnlyList<AnimationCurve> curves, params AnimationEvent[] events) =>
        new(name, length, 30, loop, curves, events);

    /// <summary>
    /// The first state given is the one the controller starts in, so at least one is required.
    /// There are no transitions or parameters; a test that needs them builds its own controller.
    /// </summary>
    private static (Animator Animator, Transform Bone) Model(params AnimationState[] states)
    {
        var root = new SceneObject("Model");
        var bone = new SceneObject("Arm");
        bone.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = new AnimationController("c", states[0].Name, states, [], new Dictionary<string, float>());
        return (animator, bone.Transform);
    }

    /// <summary>
    /// The clip lasts 1 s. Looping, 1.75 s wraps to 0.75 s and gives 7.5; without a loop, 5 s stays
    /// at the end and gives 10. The step curve still holds 0 at 0.75 s and takes the new key's 10
    /// exactly at 1 s.
    /// </summary>
    public static TheoryData<string, float, bool, float, float> Samples => new()
    {
        // curve kind, time played, loop, expected value, tolerance
        { "linear x", 0.25f, false, 2.5f, 1e-5f },
        { "step x", 0.75f, false, 0f, 1e-5f },
        { "step x", 1.0f, false, 10f, 1e-5f },
        { "linear x", 1.75f, true, 7.5f, 1e-4f },
        { "linear x", 5f, false, 10f, 1e-5f },
        { "rotation y", 0.5f, false, 45f, 1e-3f },
        { "scale", 0.5f, false, 2f, 1e-5f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Clips_sample_the_pose_worked_out_by_hand(string kind, float time, bool loop, float expected, float tolerance)
    {
        // Keys at 0 and 1 s (and 2 s for the step curve): x 0 -> 10, yaw 0 -> 90 degrees, scale 1 -> 3.
        var sin45 = MathF.Sin(MathF.PI / 4);
        // A turn by an angle about y has the quaternion parts y = sin(angle / 2) and w = cos(angle
        // / 2). For 90 degrees both equal sin 45, and halfway from the identity the yaw is 45
        // degrees.
        AnimationCurve[] curves = kind switch
        {
            "linear x" => [Curve("Arm", "position.x", AnimationInterpolation.Linear, (0, 0), (1, 10))],
            "step x" => [Curve("Arm", "position.x", AnimationInterpolation.Step, (0, 0), (1, 10), (2, 20))],
            "rotation y" => [Curve("Arm", "rotation.y", AnimationInterpolation.Linear, (0, 0), (1, sin45)), Curve("Arm", "rotation.w", AnimationInterpolation.Linear, (0, 1), (1, sin45))],
            _ => [Curve("Arm", "scale.y", AnimationInterpolation.Linear, (0, 1), (1, 3))],
        };
        var (animator, bone) = Model(new AnimationState("play", Clip("c", 1, loop, curves), 1));
        bone.LocalPosition = new Vector3(0, 5, 0);

        animator.Update(time);

        var actual = kind switch
        {
            "rotation y" => bone.LocalEulerAngles.Y,
            "scale" => bone.LocalScale.Y,
            _ => bone.LocalPosition.X,
        };
        Assert.Equal(expected, actual, tolerance);
        // Channels the clip does not animate keep their values.
        Assert.Equal(5f, bone.LocalPosition.Y);
    }

    [Fact]
    public void A_baked_clip_samples_whole_groups_and_single_channels_alike()
    {
        // Every curve keyed at 0, 1 and 2 s, as baked clips are: the arm moves and turns as a whole, the model
        // root animates height alone, the hand only its x with a step curve.
        var sin45 = MathF.Sin(MathF.PI / 4);
        (float, float)[] Keys(float a, float b, float c) => [(0, a), (1, b), (2, c)];
        // The y and w keys run (0, 1), (sin45, sin45), (1, 0), which is a yaw of 0, 90 and 180
        // degrees.
        var clip = Clip("baked", 2, false,
        [
            Curve("Arm", "position.x", AnimationInterpolation.Linear, Keys(0, 10, 10)),
            Curve("Arm", "position.y", AnimationInterpolation.Linear, Keys(0, 20, 0)),
            Curve("Arm", "position.z", AnimationInterpolation.Linear, Keys(0, -30, 0)),
            Curve("Arm", "rotation.x", AnimationInterpolation.Linear, Keys(0, 0, 0)),
            Curve("Arm", "rotation.y", AnimationInterpolation.Linear, Keys(0, sin45, 1)),
            Curve("Arm", "rotation.z", AnimationInterpolation.Linear, Keys(0, 0, 0)),
            Curve("Arm", "rotation.w", AnimationInterpolation.Linear, Keys(1, sin45, 0)),
            Curve("", "position.y", AnimationInterpolation.Linear, Keys(0, 4, 8)),
            Curve("Arm/Hand", "position.x", AnimationInterpolation.Step, Keys(1, 2, 3)),
        ]);
        // The hand joins the hierarchy after the controller is assigned but before the first
        // Update, and the "Arm/Hand" curve still has to reach it.
        var (animator, arm) = Model(new AnimationState("play", clip, 1));
        var hand = new SceneObject("Hand").Transform;
        hand.SetParent(arm, keepWorldPlacement: false);
        hand.LocalPosition = new Vector3(0, 7, 0);
        // No curve touches the arm's scale, so it has to come through the update unchanged, as
        // does the hand's height of 7.
        arm.LocalScale = new Vector3(2, 2, 2);

        // Halfway between the first two keys: the arm's position is half of (10, 20, -30), its yaw
        // 45 degrees and the root's height 2. The hand's step curve still holds its first key, 1.
        animator.Update(0.5f);
        Assert.Equal(new Vector3(5, 10, -15), arm.LocalPosition);
        Assert.Equal(45f, arm.LocalEulerAngles.Y, 1e-3f);
        Assert.Equal(new Vector3(2, 2, 2), arm.LocalScale);
        Assert.Equal(2f, animator.Transform.LocalPosition.Y, 1e-5f);
        Assert.Equal(new Vector3(1, 7, 0), hand.LocalPosition);

        // The clip is now at 1.5 s. The arm's x stays between two keys of 10, its y falls from 20
        // to 10, its yaw lies between 90 and 180 degrees and the root's height between 4 and 8.
        // The hand holds the key at 1 s, which is 2.
        animator.Update(1f);
        Assert.Equal(new Vector3(10, 10, -15), arm.LocalPosition);
        Assert.Equal(135f, arm.LocalEulerAngles.Y, 1e-3f);
        Assert.Equal(6f, animator.Transform.LocalPosition.Y, 1e-5f);
        Assert.Equal(2f, hand.LocalPosition.X);
    }

    [Fact]
    public void Events_fire_once_each_across_loop_boundaries_and_long_frames()
    {
        // Only "Hit" has a method of that name on the EventSink; the other events must still reach
        // EventFired.
        var clip = Clip("attack", 1, true, [], new AnimationEvent(0f, "Start"), new AnimationEvent(0.375f, "Hit", "7"), new AnimationEvent(0.6f, "Swing"), new AnimationEvent(1f, "End"));
        var (animator, _) = Model(new AnimationState("attack", clip, 1));
        var hits = animator.SceneObject.AddComponent<EventSink>();
        var fired = new List<string>();
        animator.EventFired += (_, e) => fired.Add(e.Name);

        animator.Update(0.125f); // 0 .. 0.125: the event at the very start
        animator.Update(0.125f); // nothing
        animator.Update(0.5f);   // 0.25 .. 0.75 skips past two events at once
        animator.Update(0.375f); // 0.75 .. 1.125 over the loop boundary: the end, then the next loop's start
        animator.Update(0.25f);  // 1.125 .. 1.375: the second loop's hit, ending exactly at its time
        // Starts just after the hit at 0.375 in the loop, so one pass gives Swing, End, Start,
        // Hit. Firing per loop would give twelve events for these 3 s instead of four.
        animator.Update(3.0f);   // longer than a loop: every event once, not once per loop

        Assert.Equal(["Start", "Hit", "Swing", "End", "Start", "Hit", "Swing", "End", "Start", "Hit"], fired);
        // The text "7" arrives as the int 7, once for each of the three "Hit" entries above.
        Assert.Equal([7, 7, 7], hits.Hits);
    }

    [Fact]
    public void A_clip_that_does_not_loop_fires_its_last_event_once_and_holds_its_end()
    {
        var clip = Clip("death", 1, false, [Curve("Arm", "position.x", AnimationInterpolation.Linear, (0, 0), (1, 4))], new AnimationEvent(1f, "Dead"));
        var (animator, bone) = Model(new AnimationState("death", clip, 1));
        var fired = 0;
        animator.EventFired += (_, _) => fired++;

        // The first step lands exactly on the clip's end, which must count as reaching the event
        // there. The next two steps stay at the end and must not fire it again.
        animator.Update(1f);
        animator.Update(1f);
        animator.Update(1f);

        Assert.Equal(1, fired);
        Assert.Equal(4f, bone.LocalPosition.X);
    }

    [Fact]
    public void A_cross_fade_blends_by_elapsed_time_and_exits_the_old_state_at_its_end()
    {
        // Both curves are constant, so the time within each clip does not matter and x is simply
        // 10 times the weight of "run".
        var idle = Clip("idle", 1, true, [Curve("Arm", "position.x", AnimationInterpolation.Linear, (0, 0), (1, 0))]);
        var run = Clip("run", 1, true, [Curve("Arm", "position.x", AnimationInterpolation.Linear, (0, 10), (1, 10))]);
        var (animator, bone) = Model(new AnimationState("idle", idle, 1), new AnimationState("run", run, 1));
        var heard = new List<string>();
        var listener = new StateLog(heard);
        // Added before the first Update, so that entering the start state is heard as well.
        animator.AddBehaviour("idle", listener);
        animator.AddBehaviour("run", listener);
        animator.Update(0.1f);

        animator.CrossFade("run", 0.4f);
        var weights = new List<float>();
        var xs = new List<float>();
        // Each step is a quarter of the 0.4 s fade. The fifth step runs past its end and shows
        // that the weight stays at 1.
        for (var i = 0; i < 5; i++)
        {
            animator.Update(0.1f);
            weights.Add(animator.CrossFadeWeight);
            xs.Add(bone.LocalPosition.X);
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], weights.Select(w => MathF.Round(w, 4)));
        // Both states hold the bone (idle at 0, run at 10), so the pose is their blend by the weight.
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f], xs.Select(x => MathF.Round(x, 4)));
        Assert.False(animator.IsInTransition);
        // "exit idle" comes last because the old state goes on contributing to the pose until the
        // fade is complete.
        Assert.Equal(["enter idle", "enter run", "exit idle"], heard);
    }

    [Fact]
    public void Transitions_follow_parameters_and_the_end_of_a_clip()
    {
        var idle = Clip("idle", 1, true, []);
        var hit = Clip("hit", 0.5f, false, []);
        var root = new SceneObject("Model");
        var animator = root.AddComponent<Animator>();
        // The transition with an empty source leads from "idle" to "hit" while "hurt" is set. The
        // one without a parameter leads back when the clip of "hit" has ended.
        animator.Controller = new AnimationController("c", "idle", [new("idle", idle, 1), new("hit", hit, 1)],
            [new AnimationTransition("", "hit", "hurt", 1, 0), new AnimationTransition("hit", "idle", null, 0, 0)], new Dictionary<string, float> { ["hurt"] = 0 });

        animator.Update(0.1f);
        Assert.Equal("idle", animator.CurrentStateName);
        animator.SetBool("hurt", true);
        animator.Update(0.1f);
        Assert.Equal("hit", animator.CurrentStateName);
        // Cleared before "hit" ends; if it stayed set, the first transition could apply again.
        animator.SetBool("hurt", false);
        // After this step the 0.5 s clip has not ended yet, whether or not the step that entered
        // it also advanced it. The next 0.3 s takes it past its end.
        animator.Update(0.3f);
        Assert.Equal("hit", animator.CurrentStateName);
        animator.Update(0.3f);
        Assert.Equal("idle", animator.CurrentStateName);
    }

    [Fact]
    public void Unscaled_animators_play_while_the_game_is_paused()
    {
        // x grows by 1 per second, so the root's x reads directly as the seconds played.
        var clip = Clip("idle", 10, true, [Curve("", "position.x", AnimationInterpolation.Linear, (0, 0), (10, 10))]);
        var (scaled, _) = Model(new AnimationState("idle", clip, 1));
        var (unscaled, _) = Model(new AnimationState("idle", clip, 1));
        unscaled.UseUnscaledTime = true;
        // The time scale is static, so it is put back in the finally block even if a frame throws;
        // otherwise later tests would run with the game paused.
        EngineTime.TimeScale = 0;
        try
        {
            Frames(30);
        }
        finally
        {
            EngineTime.TimeScale = 1;
        }
        Assert.Equal(0f, scaled.Transform.LocalPosition.X);
        // 0.5 after 30 frames means 1/60 s of unscaled time per frame.
        Assert.Equal(0.5f, unscaled.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// One instance listens to both states in the cross-fade test, so a single list shows the order
    /// of enters and exits across them.
    /// </summary>
    private sealed class StateLog(List<string> heard) : AnimationStateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimationStateInfo stateInfo, int layerIndex) => heard.Add($"enter {stateInfo.Name}");

        public override void OnStateExit(Animator animator, AnimationStateInfo stateInfo, int layerIndex) => heard.Add($"exit {stateInfo.Name}");
    }
}

/// <summary>A component with a method clip events can name.</summary>
public sealed class EventSink : Component
{
    public List<int> Hits { get; } = [];

    /// <summary>
    /// Called through the clip event whose name matches the method; the event's text parameter is
    /// converted to the int.
    /// </summary>
    public void Hit(int strength) => Hits.Add(strength);
}
