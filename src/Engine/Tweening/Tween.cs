using System.Numerics;

namespace Engine;

/// <summary>
/// A running move of a transform's position from where it was when the tween began to
/// <see cref="To"/> over <see cref="Duration"/> seconds of game time. <see cref="Completed"/> runs once
/// when it arrives; a killed tween stops where it is and does not run it.
/// </summary>
public sealed class Tween
{
    private readonly Vector3 _from;
    private readonly bool _local;

    internal Tween(Transform target, Vector3 to, float duration, bool local)
    {
        Target = target;
        To = to;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        _local = local;
        _from = local ? target.LocalPosition : target.Position;
    }

    public Transform Target { get; }

    public Vector3 To { get; }

    public float Duration { get; }

    public float Elapsed { get; private set; }

    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>What <see cref="Tweens.Kill(object)"/> finds the tween by.</summary>
    public object? Tag { get; set; }

    /// <summary>Runs once, after the last step has put the target at <see cref="To"/>.</summary>
    public Action? Completed { get; set; }

    /// <summary>Neither arrived nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end first (and runs <see cref="Completed"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            Finish();
            return;
        }
        IsActive = false;
    }

    /// <summary>Advances by <paramref name="seconds"/>; false once the tween has ended.</summary>
    internal bool Step(float seconds)
    {
        if (!IsActive)
            return false;
        if (Target.SceneObject.IsDestroyed)
        {
            IsActive = false;
            return false;
        }
        Elapsed += seconds;
        if (Elapsed >= Duration)
        {
            Finish();
            return false;
        }
        var t = Apply(Ease, Elapsed / Duration);
        Place(Vector3.Lerp(_from, To, t));
        return true;
    }

    private void Finish()
    {
        Elapsed = Duration;
        Place(To);
        IsActive = false;
        if (Completed is { } completed)
        {
            try
            {
                completed();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"A tween's completion callback failed on \"{Target.SceneObject.Name}\": {ex}");
            }
        }
    }

    private void Place(Vector3 position)
    {
        if (_local)
            Target.LocalPosition = position;
        else
            Target.Position = position;
    }

    private static float Apply(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
        _ => t,
    };
}
