using System.Diagnostics;

namespace TestKit;

/// <summary>Runs a program as its own process, as a user would, and collects what it wrote.</summary>
public static class ChildProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Runs to the end; a process still running after <paramref name="limit"/> is killed and reported.</summary>
    public static Result Run(ProcessStartInfo info, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // The reads end when the pipes close, which is at the exit unless a child of the process still holds them.
        if (!process.WaitForExit(limit) || !Task.WaitAll([output, error], TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{info.FileName} {string.Join(' ', info.ArgumentList)} did not finish within {limit}");
        }
        return new Result(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }
}
