using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's clocks. The frame loop advances them once per frame with <see cref="BeginFrame"/>;
/// everything else reads them. Game time follows <see cref="TimeScale"/>; unscaled and real time do not.
/// </summary>
public static class EngineTime
{
    private static Func<double> _realClock = StopwatchClock();

    private static float _deltaTime;

    /// <summary>Seconds of the current frame, scaled by <see cref="TimeScale"/>; during a physics step, <see cref="FixedDeltaTime"/>.</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : _deltaTime;

    /// <summary>True while the loop runs the physics steps.</summary>
    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Game time at the current (or latest) physics step, in seconds.</summary>
    public static double FixedTime { get; internal set; }

    /// <summary>Seconds of the current frame, unscaled.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies game time; 0 stops it, 1 is real speed.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Game time in seconds since start, scaled.</summary>
    public static double Time { get; private set; }

    /// <summary>Seconds since start, unscaled, advanced frame by frame.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Seconds since start, read from the real clock (a stepped clock in deterministic runs).</summary>
    public static double RealTimeSinceStartup => _realClock();

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Seconds of game time per physics step.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Replaces the real clock; a deterministic run passes one that follows its fixed steps.</summary>
    public static void UseRealClock(Func<double> secondsSinceStart) => _realClock = secondsSinceStart ?? throw new ArgumentNullException(nameof(secondsSinceStart));

    /// <summary>Starts a frame that lasted <paramref name="unscaledSeconds"/> of real time.</summary>
    public static void BeginFrame(double unscaledSeconds)
    {
        if (!(unscaledSeconds >= 0) || double.IsInfinity(unscaledSeconds))
            unscaledSeconds = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledSeconds;
        _deltaTime = (float)(unscaledSeconds * TimeScale);
        UnscaledTime += unscaledSeconds;
        Time += unscaledSeconds * TimeScale;
    }

    /// <summary>Back to the state at start (tests and restarts of the engine in one process).</summary>
    public static void Reset()
    {
        _deltaTime = UnscaledDeltaTime = 0;
        InPhysicsStep = false;
        FixedTime = 0;
        TimeScale = 1f;
        Time = UnscaledTime = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        _realClock = StopwatchClock();
    }

    private static Func<double> StopwatchClock()
    {
        var start = Stopwatch.GetTimestamp();
        return () => Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
