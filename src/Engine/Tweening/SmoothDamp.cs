using System.Numerics;

namespace Engine;

/// <summary>
/// Critically damped smoothing towards a moving target: each call moves part of the way, carrying a
/// velocity between calls, so a follower lags behind by about the smooth time and never overshoots.
/// </summary>
public static class SmoothDamp
{
    /// <summary>One step from <paramref name="current"/> towards <paramref name="target"/>.</summary>
    /// <param name="velocity">Carried from call to call; start with zero.</param>
    /// <param name="smoothTime">Roughly the time to reach the target; at least 0.0001.</param>
    /// <param name="maxSpeed">Units per second at most; infinity for no limit.</param>
    public static Vector3 Move(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (!(deltaTime > 0))
            return current;
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // A polynomial fit of e^-x, good to a fraction of a percent over the range that matters.
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var goal = target;
        var maxChange = maxSpeed * smoothTime;
        if (float.IsFinite(maxChange) && change.LengthSquared() > maxChange * maxChange)
            change = Vector3.Normalize(change) * maxChange;
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        // Never step past the goal.
        if (Vector3.Dot(goal - current, output - goal) > 0)
        {
            output = goal;
            velocity = Vector3.Zero;
        }
        return output;
    }
}
