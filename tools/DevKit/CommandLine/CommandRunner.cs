using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace DevKit;

/// <summary>Runs a parsed command line the way the dotnet tools do: help on stdout with exit 0, a usage error as one line with exit 2.</summary>
public static class CommandRunner
{
    public static async Task<int> RunAsync(RootCommand root, string tool, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(root);
        var result = root.Parse(args);
        if (result.Errors.Count > 0 && result.Action is not HelpAction)
        {
            error.WriteLine($"{tool}: {FirstError(result)}");
            return Program.BadUsage;
        }
        // Servers handle SIGTERM and Ctrl+C on their host; the parser must not end the process under them.
        var invocation = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null };
        try
        {
            return await result.InvokeAsync(invocation).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or FormatException or System.Security.Cryptography.CryptographicException)
        {
            error.WriteLine($"{tool}: {ex.Message}");
            return Program.Failed;
        }
    }

    // An unknown word is the likeliest mistake and hides the rest, so it is named first, with what the command takes.
    private static string FirstError(ParseResult result)
    {
        // A word like "--bogus" in the place of an argument is taken as its value; it is still an unknown option.
        var unknown = result.UnmatchedTokens.FirstOrDefault()
            ?? result.Tokens.FirstOrDefault(t => t.Type == TokenType.Argument && t.Value.Length > 1 && t.Value[0] == '-' && !double.TryParse(t.Value, CultureInfo.InvariantCulture, out _))?.Value;
        if (unknown is null)
            return result.Errors[0].Message;
        var command = result.CommandResult.Command;
        var options = command.Options.Where(o => !o.Hidden).Select(o => o.Name).ToList();
        var takes = command.Subcommands.Count > 0 ? "commands: " + string.Join(", ", command.Subcommands.Select(c => c.Name))
            : options.Count > 0 ? "options: " + string.Join(", ", options)
            : "no options";
        return $"unknown option or argument '{unknown}' ({takes})";
    }
}
