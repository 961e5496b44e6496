using System.CommandLine;

namespace DevKit;

/// <summary>
/// devkit: the content builder, the development CDN and the development game server.
/// Exit codes: 0 done, 1 failed while working, 2 bad command line.
/// </summary>
public static class Program
{
    public const int Failed = 1, BadUsage = 2;

    public static Task<int> Main(string[] args) => RunAsync(args, Console.Out, Console.Error);

    /// <summary>Parses and runs <paramref name="args"/>; a bad command line is one line on <paramref name="error"/> and exit code 2.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("The content builder, the development CDN and the development game server.")
        {
            new Command("content", "Content tools.") { BuildCommand.Create(), PackageCommand.Create() },
            KeysCommand.Create(),
            ServeCommand.Create(),
        };
        return await CommandRunner.RunAsync(root, "devkit", args, output, error).ConfigureAwait(false);
    }
}
