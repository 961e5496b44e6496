/*
 * Starts devkit.dll from the tests' own output folder through dotnet, with both streams
 * redirected; Run hands that to ChildProcess with a one-minute limit.
 */
using System.Diagnostics;

namespace DevKit.Tests;

/// <summary>Runs the built devkit as its own process.</summary>
internal static class DevKitProcess
{
    public static ProcessStartInfo StartInfo(IEnumerable<string> args) => new("dotnet", [Path.Combine(AppContext.BaseDirectory, "devkit.dll"), .. args])
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };

    public static ChildProcess.Result Run(params string[] args) => ChildProcess.Run(StartInfo(args), TimeSpan.FromMinutes(1));
}
