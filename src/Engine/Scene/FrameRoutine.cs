using System.Collections;

namespace Engine;

/// <summary>A running frame routine of a component; see <see cref="Component.StartRoutine"/>.</summary>
public sealed class FrameRoutine
{
    internal FrameRoutine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    /// <summary>Finished, failed or stopped.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }

    internal RoutineWait Wait { get; set; }

    internal int AdvancedFrame { get; set; }

    internal double ResumeAt { get; set; }

    internal bool ResumeInRealTime { get; set; }

    internal Task? WaitTask { get; set; }

    /// <summary>Routines waiting for this one to finish.</summary>
    internal List<FrameRoutine>? Waiters { get; set; }
}
