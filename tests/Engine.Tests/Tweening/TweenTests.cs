/*
 * Moves objects with tweens and with SmoothDamp and checks where they stand after a given number
 * of frames. The tween tests advance time through the fixture's Frames, while the damping test
 * calls SmoothDamp directly with its own time step and carries the velocity from call to call.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class TweenTests : EngineFixture
{
    [Fact]
    public void Move_arrives_at_its_duration_and_runs_the_callback_once()
    {
        var mover = new SceneObject("Mover");
        var arrived = 0;
        var tween = Tweens.Move(mover.Transform, new Vector3(6, 0, 0), 0.5f);
        tween.Ease = Ease.Linear;
        tween.Completed = () => arrived++;

        Frames(15);
        // Fifteen frames of 1/60 s are 0.25 s, half the duration, so linear easing gives half of
        // 6.
        Assert.Equal(3f, mover.Transform.Position.X, 3);
        Assert.True(tween.IsActive);
        Frames(20);
        Assert.Equal(new Vector3(6, 0, 0), mover.Transform.Position);
        Assert.Equal(1, arrived);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_tag_stops_those_tweens_where_they_are_without_their_callbacks()
    {
        var mover = new SceneObject("Mover");
        var other = new SceneObject("Other");
        var called = false;
        var mine = Tweens.Move(mover.Transform, new Vector3(10, 0, 0), 1);
        mine.Tag = mover.Transform;
        mine.Completed = () => called = true;
        Tweens.Move(other.Transform, new Vector3(10, 0, 0), 1).Tag = other.Transform;

        Frames(10);
        var stoppedAt = mover.Transform.Position;
        // Kill returns how many tweens it stopped; the other object's tag keeps its tween running.
        Assert.Equal(1, Tweens.Kill(mover.Transform));
        Frames(60);

        Assert.Equal(stoppedAt, mover.Transform.Position);
        Assert.False(called);
        Assert.Equal(new Vector3(10, 0, 0), other.Transform.Position);
        Assert.False(Tweens.IsRunning(mover.Transform));
    }

    [Fact]
    public void Smooth_damp_follows_a_moving_target_with_a_lag_and_settles_on_a_still_one()
    {
        var velocity = Vector3.Zero;
        var position = Vector3.Zero;
        var dt = 1f / 60;
        for (var frame = 1; frame <= 120; frame++)
            position = SmoothDamp.Move(position, new Vector3(frame, 0, 0), ref velocity, 0.125f, float.PositiveInfinity, dt);

        // A target moving 60 units per second is trailed by about speed x smooth time.
        var lag = 120 - position.X;
        // That is 7.5 units here, so the accepted lag is 6.75 to 8.25.
        Assert.InRange(lag, 0.9 * 60 * 0.125, 1.1 * 60 * 0.125);

        for (var frame = 0; frame < 120; frame++)
            position = SmoothDamp.Move(position, new Vector3(120, 0, 0), ref velocity, 0.125f, float.PositiveInfinity, dt);
        Assert.Equal(120, position.X, 2);
        // The velocity left from the chase must not carry it past the resting target.
        Assert.True(position.X <= 120);
    }
}
