using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Integration.Tests;

/// <summary>
/// A display for windows opened inside the test process: the one in DISPLAY, or a private Xvfb
/// started for the run. Native code reads DISPLAY from the C environment, so it is set there too.
/// </summary>
public static partial class VirtualDisplay
{
    private static readonly Lazy<string?> _display = new(Start);
    private static Process? _xvfb;

    public static string? SkipReason => HasDisplay || ToolExists("Xvfb")
        ? null
        : "no DISPLAY and Xvfb is not installed (apt-get install xvfb xauth)";

    /// <summary>DISPLAY as the test process was started with.</summary>
    public static bool HasDisplay { get; } = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };

    /// <summary>Makes sure a display is there; throws when none can be had.</summary>
    public static string Ensure() => _display.Value ?? throw new InvalidOperationException("Xvfb did not start");

    public static bool ToolExists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, name)));

    private static string? Start()
    {
        if (HasDisplay)
            return Environment.GetEnvironmentVariable("DISPLAY");
        var info = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _xvfb = Process.Start(info)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLine();
        if (!int.TryParse(line, out var number))
        {
            _xvfb.Kill();
            return null;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        // Only the C environment: player processes started by tests still see DISPLAY unset and bring their own xvfb-run.
        var display = ":" + number;
        if (SetNativeEnvironment("DISPLAY", display, 1) != 0)
            throw new InvalidOperationException("setenv failed");
        return display;
    }

    private static void Stop()
    {
        try
        {
            _xvfb?.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);
}
