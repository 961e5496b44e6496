using System.Diagnostics;

namespace Integration.Tests;

/// <summary>Runs the built player as its own process, with its data folder in a temporary place.</summary>
public static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The display the player gets: this process's own, a virtual one when this process has none, or none at all.</summary>
    public enum Screen { Inherited, Window, None }

    public static Result Run(string dataHome, Screen screen, params string[] args)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Player.dll");
        var info = screen == Screen.Window && !VirtualDisplay.HasDisplay
            ? new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", "dotnet", player, .. args])
            : new ProcessStartInfo("dotnet", [player, .. args]);
        if (screen == Screen.None)
            info.Environment.Remove("DISPLAY");
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        // The persistent data folder (and with it the log) follows XDG_DATA_HOME.
        info.Environment["XDG_DATA_HOME"] = dataHome;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"player {string.Join(' ', args)} did not finish within 2 minutes");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
