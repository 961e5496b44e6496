/*
 * Drives iterator-based routines by hand, keeping them in one static list in start order. Start
 * runs a body up to its first wait and Step later resumes those whose wait is over; both go
 * through Advance, which calls MoveNext and turns the yielded value into a wait state on the
 * routine. A routine waiting for another is not polled: it sits in the other's Waiters and goes on
 * when Finish or StopAll ends that one. Ended routines are only flagged, and Step removes them
 * after its walk.
 */
using System.Collections;
using Engine.Tasks;

namespace Engine;

/// <summary>Runs the frame routines of all components; stepped at the frame-update point.</summary>
internal static class FrameRoutines
{
    private static readonly List<FrameRoutine> _running = [];
    private static bool _hasDone;

    /// <summary>
    /// Includes ended routines until the next Step removes them.
    /// </summary>
    public static int Count => _running.Count;

    public static FrameRoutine Start(Component owner, IEnumerator body)
    {
        var routine = new FrameRoutine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"A routine of {owner} was not started: its object is inactive or destroyed");
            routine.IsDone = true;
            return routine;
        }
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Stops a routine; routines waiting for it go on as if it had finished.</summary>
    public static void Stop(FrameRoutine routine) => Finish(routine);

    public static void StopAll(Component owner)
    {
        List<FrameRoutine>? stopped = null;
        foreach (var r in _running)
        {
            if (!r.IsDone && r.Owner == owner)
            {
                // All are marked before any waiter resumes: a resumed body may start routines,
                // which would change the list during this loop, and waiters of the same owner must
                // already count as done.
                r.IsDone = true;
                (stopped ??= []).Add(r);
            }
        }
        if (stopped is null)
            return;
        _hasDone = true;
        foreach (var r in stopped)
            ResumeWaiters(r);
    }

    /// <summary>The frame-update point: resumes every routine whose wait is over and that did not already run this frame.</summary>
    public static void Step()
    {
        // Routines started during the walk are appended beyond this count; Start has already run
        // them to their first yield.
        var count = _running.Count;
        if (count == 0)
            return;
        var frame = EngineTime.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            // A routine started or resumed in frame 7 has AdvancedFrame 7, so the earliest Step to
            // resume it is in frame 8.
            if (!r.IsDone && r.AdvancedFrame < frame && IsReady(r))
                Advance(r);
        }
        if (_hasDone)
        {
            _running.RemoveAll(static r => r.IsDone);
            _hasDone = false;
        }
    }

    public static void Reset()
    {
        _running.Clear();
        _hasDone = false;
    }

    /// <summary>
    /// A routine waiting for another is never ready here; ResumeWaiters advances it.
    /// </summary>
    private static bool IsReady(FrameRoutine r) => r.Wait switch
    {
        RoutineWait.NextFrame => true,
        RoutineWait.Seconds => FrameWaits.HasPassed(r.ResumeInRealTime ? EngineTime.RealTimeSinceStartup : EngineTime.Time, r.ResumeAt),
        RoutineWait.Task => r.WaitTask!.IsCompleted,
        _ => false,
    };

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    private static void Advance(FrameRoutine r)
    {
        r.AdvancedFrame = EngineTime.FrameCount;
        r.WaitTask = null;
        while (!r.IsDone)
        {
            bool moved;
            try
            {
                moved = r.Body.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"A routine of {r.Owner} failed: {ex}");
                moved = false;
            }
            if (!moved)
            {
                Finish(r);
                return;
            }
            // Returning suspends the routine; a break means there is nothing to wait for, so the
            // loop calls MoveNext again in the same frame.
            switch (r.Body.Current)
            {
                case WaitSeconds wait:
                    r.Wait = RoutineWait.Seconds;
                    r.ResumeInRealTime = wait.Mode == TimeMode.Real;
                    // A 2 second wait yielded at time 10 gives 12, on the clock that IsReady will
                    // read again.
                    r.ResumeAt = (r.ResumeInRealTime ? EngineTime.RealTimeSinceStartup : EngineTime.Time) + wait.Seconds;
                    return;
                case FrameRoutine other:
                    if (WaitFor(r, other))
                        return;
                    break;
                case IEnumerator nested:
                    if (WaitFor(r, Start(r.Owner, nested)))
                        return;
                    break;
                case Task task:
                    if (task.IsCompleted)
                        break;
                    r.Wait = RoutineWait.Task;
                    r.WaitTask = task;
                    return;
                default:
                    r.Wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Makes <paramref name="r"/> wait for <paramref name="other"/>; false when it is already done (go on at once).</summary>
    private static bool WaitFor(FrameRoutine r, FrameRoutine other)
    {
        // A routine waiting for itself would never be resumed.
        if (other.IsDone || other == r)
            return false;
        r.Wait = RoutineWait.Routine;
        (other.Waiters ??= []).Add(r);
        return true;
    }

    private static void Finish(FrameRoutine r)
    {
        if (r.IsDone)
            return;
        r.IsDone = true;
        _hasDone = true;
        ResumeWaiters(r);
    }

    private static void ResumeWaiters(FrameRoutine r)
    {
        if (r.Waiters is not { } waiters)
            return;
        // Detached first, so waiters that run now cannot alter the list being walked.
        r.Waiters = null;
        foreach (var w in waiters)
        {
            if (!w.IsDone)
                Advance(w);
        }
    }
}
