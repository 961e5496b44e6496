using System.Diagnostics;

namespace ZD;

/// <summary>
/// How far the start-up has come and what stopped it: the step reached (with the time since launch at which each
/// step was reached) and the first failure, as one line for the launch view, the developer overlay and the player's
/// exit code. The runtime reports its own steps; the game-logic modules report theirs through the same calls.
/// Main thread only.
/// </summary>
public static class LaunchStatus
{
    private static readonly List<(string Step, double Milliseconds)> s_steps = [];
    private static Stopwatch s_clock = Stopwatch.StartNew();

    /// <summary>Raised after every <see cref="Reach"/>, <see cref="Fail"/> and <see cref="Say"/>.</summary>
    public static event Action? Changed;

    /// <summary>The last step reached; empty before the start-up begins.</summary>
    public static string Step { get; private set; } = "";

    /// <summary>The first failure of the start-up, one line; null while nothing has failed.</summary>
    public static string? Failure { get; private set; }

    private static string s_message = "";

    /// <summary>The status line of the launch and loading views: the failure once there is one, else what the start-up is doing.</summary>
    public static string Message => Failure ?? s_message;

    /// <summary>Every step reached, with the milliseconds since <see cref="Begin"/>.</summary>
    public static IReadOnlyList<(string Step, double Milliseconds)> Steps => s_steps;

    /// <summary>Starts the clock of a new start-up and forgets the last one.</summary>
    public static void Begin()
    {
        s_steps.Clear();
        Step = "";
        Failure = null;
        s_message = "";
        s_clock = Stopwatch.StartNew();
    }

    public static void Reach(string step)
    {
        ArgumentException.ThrowIfNullOrEmpty(step);
        Step = step;
        s_steps.Add((step, s_clock.Elapsed.TotalMilliseconds));
        Raise();
    }

    /// <summary>Sets the status line without a step.</summary>
    public static void Say(string message)
    {
        s_message = message ?? "";
        Raise();
    }

    /// <summary>Records a failure; only the first one is kept, since later ones usually follow from it. Line breaks become spaces.</summary>
    public static void Fail(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (Failure is not null)
            return;
        Failure = string.Join(' ', line.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Log.Error("Start-up failed: " + Failure);
        Raise();
    }

    /// <summary>The steps' times on one line, e.g. "InitParams 0 ms, CheckUpdate 41 ms".</summary>
    public static string Timeline() => string.Join(", ", s_steps.Select(s => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s.Step} {s.Milliseconds:F0} ms")));

    private static void Raise()
    {
        try
        {
            Changed?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error(ex);
        }
    }
}
