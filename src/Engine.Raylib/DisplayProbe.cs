using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Raylib crashes the process (not an exception) when its window system cannot start, so on Linux the
/// X display is tried first and a missing one becomes an ordinary error.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Why no window can open, or null when the display answers (or the platform needs no check).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "DISPLAY is not set (run under xvfb-run, or use --headless)";
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return $"the X display \"{name}\" does not answer";
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
