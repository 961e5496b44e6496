using System.Numerics;

namespace Engine;

/// <summary>
/// The running tweens, stepped once per frame at the frame-update point with the frame's game time.
/// Tweens are found again by their tag, e.g. to stop every move of one transform.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> _running = [];

    public static int RunningCount => _running.Count(t => t.IsActive);

    /// <summary>Moves the transform's world position to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static Tween Move(Transform target, Vector3 to, float seconds) => Start(target, to, seconds, local: false);

    /// <summary>Moves the transform's local position to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static Tween MoveLocal(Transform target, Vector3 to, float seconds) => Start(target, to, seconds, local: true);

    /// <summary>Kills the running tweens with this tag, without completing them; returns how many.</summary>
    public static int Kill(object tag, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var killed = 0;
        foreach (var tween in _running.ToArray())
        {
            if (tween.IsActive && Equals(tween.Tag, tag))
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public static bool IsRunning(object tag)
    {
        foreach (var tween in _running)
        {
            if (tween.IsActive && Equals(tween.Tag, tag))
                return true;
        }
        return false;
    }

    /// <summary>The frame's step: every running tween advances by the frame's game time.</summary>
    internal static void Step(float seconds)
    {
        // Tweens started by completion callbacks begin with the next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
            _running[i].Step(seconds);
        _running.RemoveAll(t => !t.IsActive);
    }

    public static void Reset() => _running.Clear();

    private static Tween Start(Transform target, Vector3 to, float seconds, bool local)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new Tween(target, to, seconds, local);
        _running.Add(tween);
        return tween;
    }
}
