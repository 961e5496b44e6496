namespace Engine;

/// <summary>What a suspended frame routine waits for.</summary>
internal enum RoutineWait
{
    NextFrame,
    Seconds,
    Task,
    Routine,
}
