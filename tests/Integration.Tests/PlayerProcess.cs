using System.Diagnostics;

namespace Integration.Tests;

/// <summary>Runs the built player as its own process, with its data folder in a temporary place.</summary>
public static class PlayerProcess
{
    /// <summary>The display the player gets: this process's own, a virtual one when this process has none, or none at all.</summary>
    public enum Screen { Inherited, Window, None }

    public static ChildProcess.Result Run(string dataHome, Screen screen, params string[] args)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Player.dll");
        // Without a display of its own, the run's private Xvfb: it picks its display number itself, where xvfb-run's
        // guess races with other runs on the machine.
        if (screen == Screen.Window)
            VirtualDisplay.Ensure();
        var info = new ProcessStartInfo("dotnet", [player, .. args]);
        if (screen == Screen.None)
            info.Environment.Remove("DISPLAY");
        // The persistent data folder (and with it the log) follows XDG_DATA_HOME.
        info.Environment["XDG_DATA_HOME"] = dataHome;
        return ChildProcess.Run(info, TimeSpan.FromMinutes(2));
    }
}
