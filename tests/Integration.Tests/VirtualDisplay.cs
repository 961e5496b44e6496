using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Integration.Tests;

/// <summary>
/// A display for windows opened inside the test process: the one in DISPLAY, or a private Xvfb
/// started for the run. Native code reads DISPLAY from the C environment, so it is set there too.
/// One connection stays open for the whole run: an X server resets when its last client leaves,
/// and a window opened during the reset fails.
/// </summary>
public static partial class VirtualDisplay
{
    private static readonly Lazy<nint> _connection = new(Connect);
    private static Process? _xvfb;

    public static string? SkipReason => HasDisplay || ToolExists("Xvfb")
        ? null
        : "no DISPLAY and Xvfb is not installed (apt-get install xvfb xauth)";

    /// <summary>DISPLAY as the test process was started with.</summary>
    public static bool HasDisplay { get; } = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };

    /// <summary>Makes sure a display is there and returns the run's connection to it; throws when none can be had.</summary>
    public static nint Ensure() => _connection.Value;

    public static bool ToolExists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, name)));

    private static nint Connect()
    {
        if (!HasDisplay)
            StartXvfb();
        var connection = XOpenDisplay(0);
        return connection != 0 ? connection : throw new InvalidOperationException($"cannot connect to display {Environment.GetEnvironmentVariable("DISPLAY")}");
    }

    private static void StartXvfb()
    {
        var info = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _xvfb = Process.Start(info)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        if (!int.TryParse(_xvfb.StandardOutput.ReadLine(), out var number))
            throw new InvalidOperationException("Xvfb did not start");
        // HasDisplay keeps what the test process started with; player processes inherit this display.
        var display = ":" + number;
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (SetNativeEnvironment("DISPLAY", display, 1) != 0)
            throw new InvalidOperationException("setenv failed");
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

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);
}
