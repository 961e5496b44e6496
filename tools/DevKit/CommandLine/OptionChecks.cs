using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace DevKit;

/// <summary>Value parsers and checks shared by the commands; each error names the option and what it accepts.</summary>
internal static class OptionChecks
{
    /// <summary>A TCP port, 0 to 65535 (0 picks a free one).</summary>
    public static Option<int?> Port(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "PORT",
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535)
                return port;
            result.AddError($"{name}: '{text}' is not a port number (0 to 65535, 0 picks a free port)");
            return null;
        },
    };

    /// <summary>Accepts only a folder that exists.</summary>
    public static void ExistingFolder(SymbolResult result, string name, string? path)
    {
        if (path is null)
            return;
        if (File.Exists(path))
            result.AddError($"{name}: '{path}' is a file, not a folder");
        else if (!Directory.Exists(path))
            result.AddError($"{name}: '{path}' does not exist");
    }

    /// <summary>Accepts a folder that exists or can be made, and that takes a new file.</summary>
    public static void WritableFolder(SymbolResult result, string name, string? path)
    {
        if (path is null)
            return;
        if (File.Exists(path))
        {
            result.AddError($"{name}: '{path}' is a file, not a folder");
            return;
        }
        try
        {
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, $".devkit-probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            result.AddError($"{name}: '{path}' cannot be written ({ex.Message})");
        }
    }

    /// <summary>Accepts only a file that exists.</summary>
    public static void ExistingFile(SymbolResult result, string name, string? path)
    {
        if (path is not null && !File.Exists(path))
            result.AddError(Directory.Exists(path) ? $"{name}: '{path}' is a folder, not a file" : $"{name}: '{path}' does not exist");
    }
}
