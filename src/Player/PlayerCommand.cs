using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Player;

/// <summary>
/// The player's command line as a parser: its own options and one option per launch setting, each with its
/// description, its value's form and (for settings) its default. Every error is one line naming the option.
/// </summary>
internal sealed partial class PlayerCommand
{
    public PlayerCommand(IReadOnlyList<LaunchSetting> settings, object? defaults)
    {
        Root = new RootCommand(
            "The game client: opens the window, starts the runtime with its launch settings and runs the frame loop. "
            + $"Launch settings are the launch component's defaults, then {PlayerOptions.SettingsFileName} in the read-only data folder, then these options.");
        // The launch settings have their own --version (the content version); the tool's version is in the log's first lines.
        foreach (var version in Root.Options.OfType<VersionOption>().ToList())
            Root.Options.Remove(version);
        Headless = Flag("--headless", "Run without a window or GPU, every frame 1/60 s long (kept to real time unless --frames is given).");
        Frames = new Option<int?>("--frames")
        {
            Description = "Stop after N frames: exit code 0, or 1 when the start-up failed.",
            HelpName = "N",
            Arity = Repeatable,
            CustomParser = r => (int?)Value(r, text => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? n > 0 ? n : throw new OptionException($"\"{text}\" must be 1 or more")
                : throw new OptionException($"\"{text}\" is not a whole number")),
        };
        Screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write the last frame as a PNG file at exit (needs a window; the folder is made when missing).",
            HelpName = "FILE",
            Arity = Repeatable,
            CustomParser = r => (string?)Value(r, ScreenshotPath),
        };
        SdkConfig = new Option<string?>("--sdk-config")
        {
            Description = $"The desktop SDK's settings (default: {Engine.DesktopSdk.DefaultConfigFileName} in the read-only data folder).",
            HelpName = "FILE",
            Arity = Repeatable,
            CustomParser = r => (string?)Value(r, text => File.Exists(text) ? text : throw new OptionException($"\"{text}\" cannot be read: no such file")),
        };
        Root.Options.Add(Headless);
        Root.Options.Add(Frames);
        Root.Options.Add(Screenshot);
        Root.Options.Add(SdkConfig);
        foreach (var setting in settings)
        {
            var option = SettingOption(setting, defaults);
            Root.Options.Add(option);
            Settings.Add((setting, option));
        }
    }

    public RootCommand Root { get; }

    // One value per occurrence (an option takes no second word), and an option given again overrides: the last value counts.
    private static ArgumentArity Repeatable => ArgumentArity.ZeroOrMore;

    public Option<object?> Headless { get; }

    public Option<int?> Frames { get; }

    public Option<string?> Screenshot { get; }

    public Option<string?> SdkConfig { get; }

    public List<(LaunchSetting Setting, Option<object?> Option)> Settings { get; } = [];

    // Typed as object: the parser would take only "true" and "false" after a bool option and leave any other
    // value (--headless=yes) as an unexplained extra argument.
    private static Option<object?> Flag(string name, string description) => new(name)
    {
        Description = description,
        Arity = Repeatable,
        CustomParser = r => r.Tokens.Count == 0 || Value(r, t => BoolOf(t)) is true,
    };

    private static Option<object?> SettingOption(LaunchSetting setting, object? defaults)
    {
        var shown = defaults is null ? "" : $"; default {PlayerOptions.Show(setting.Get(defaults))}";
        return new Option<object?>(setting.Option)
        {
            Description = $"{LaunchSettingHelp.Of(setting.Key)} ({PlayerOptions.SettingsFileName}: \"{setting.Key}\"{shown}).",
            HelpName = setting.ValueHint,
            Arity = Repeatable,
            // A bare true-or-false setting means true.
            CustomParser = r => r.Tokens.Count == 0 && setting.ValueHint == LaunchSetting.BooleanHint
                ? true
                : Value(r, text => setting.Parse(text, Environment.CurrentDirectory)),
        };
    }

    /// <summary>
    /// The command line in the form the parser reads without surprises: a true-or-false option followed by another
    /// option (or by nothing) means true, and a word that looks like an option but is none is refused by name
    /// rather than taken as the previous option's value.
    /// </summary>
    public IReadOnlyList<string> Normalize(IReadOnlyList<string> args)
    {
        var known = Root.Options.SelectMany(o => o.Aliases.Append(o.Name)).ToHashSet(StringComparer.Ordinal);
        var flags = Settings.Where(s => s.Setting.ValueHint == LaunchSetting.BooleanHint).Select(s => s.Option.Name).Append(Headless.Name).ToHashSet(StringComparer.Ordinal);
        var words = new List<string>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg.Split('=', 2)[0];
            if (OptionLike().IsMatch(name) && !known.Contains(name))
                throw new OptionException($"unknown option \"{name}\" (see --help)");
            var bare = flags.Contains(arg);
            if (bare && i + 1 < args.Count && !OptionLike().IsMatch(args[i + 1]))
                words.Add($"{arg}={args[++i]}");
            else
                words.Add(bare ? $"{arg}=true" : arg);
        }
        return words;
    }

    // "--name" or "-x"; not "-2" (a value) nor "-----BEGIN" (a key).
    [GeneratedRegex("^--?[A-Za-z?]")]
    private static partial Regex OptionLike();

    /// <summary>Reads the option's last value with <paramref name="read"/>; its error becomes the option's one line.</summary>
    private static object? Value(ArgumentResult result, Func<string, object> read)
    {
        var name = ((OptionResult)result.Parent!).Option.Name;
        if (result.Tokens.Count == 0)
        {
            result.AddError($"{name}: a value is missing");
            return null;
        }
        try
        {
            return read(result.Tokens[^1].Value);
        }
        catch (OptionException e)
        {
            result.AddError($"{name}: {e.Message}");
            return null;
        }
    }

    private static bool BoolOf(string text) => text.Equals("true", StringComparison.OrdinalIgnoreCase) ? true
        : text.Equals("false", StringComparison.OrdinalIgnoreCase) ? false
        : throw new OptionException($"\"{text}\" is not true or false");

    // Checked before the first frame: a run that ends without its screenshot is a wasted run.
    private static string ScreenshotPath(string text)
    {
        if (text.Length == 0)
            throw new OptionException("the file name is empty");
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new OptionException($"\"{text}\" does not end in .png (the screenshot is a PNG file)");
        var folder = Path.GetDirectoryName(Path.GetFullPath(text))!;
        if (File.Exists(folder))
            throw new OptionException($"\"{folder}\" is a file, not a folder");
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".player-probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionException($"the folder \"{folder}\" cannot be written ({e.Message})");
        }
        return text;
    }
}
