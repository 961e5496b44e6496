using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;

namespace Player;

/// <summary>
/// The player's command line: its own options and one option per launch setting. Launch settings
/// are layered: the component's defaults, then launch.json, then the command line.
/// </summary>
internal sealed class PlayerOptions
{
    public const string SettingsFileName = "launch.json";

    private readonly IReadOnlyList<LaunchSetting> _settings;
    private readonly List<(LaunchSetting Setting, object Value)> _given = [];
    private List<(LaunchSetting Setting, object Value)> _fromFile = [];
    private ParseResult? _help;

    private PlayerOptions(IReadOnlyList<LaunchSetting> settings) => _settings = settings;

    public bool Headless { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    /// <summary>The desktop SDK's settings file, in place of the one in the read-only data folder.</summary>
    public string? SdkConfig { get; private set; }

    /// <summary>Reads <paramref name="args"/>; a bad option or value throws <see cref="OptionException"/> with its one line.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args, IReadOnlyList<LaunchSetting> settings, object? defaults = null)
    {
        var options = new PlayerOptions(settings);
        var command = new PlayerCommand(settings, defaults);
        var result = command.Root.Parse(command.Normalize(args));
        options._help = result;
        if (result.Action is HelpAction)
        {
            options.Help = true;
            return options;
        }
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            throw new OptionException(token.StartsWith('-') ? $"unknown option \"{token}\" (see --help)" : $"unexpected argument \"{token}\"");
        }
        if (result.Errors.Count > 0)
            throw new OptionException(result.Errors[0].Message);
        options.Headless = result.GetValue(command.Headless) is true;
        options.Frames = result.GetValue(command.Frames);
        options.Screenshot = result.GetValue(command.Screenshot);
        options.SdkConfig = result.GetValue(command.SdkConfig) is { } sdk ? Path.GetFullPath(sdk) : null;
        if (options.Headless && options.Screenshot is not null)
            throw new OptionException("--screenshot: needs a window, so it cannot go with --headless");
        // Given in the order of the command line, so that a repeated option's last value wins.
        foreach (var token in result.Tokens.Where(t => t.Type == TokenType.Option))
        {
            var (setting, option) = command.Settings.FirstOrDefault(s => s.Option.Name == token.Value);
            if (setting is not null)
                options._given.Add((setting, result.GetValue(option)!));
        }
        return options;
    }

    /// <summary>Writes the help text (the options with their descriptions and the launch settings' defaults).</summary>
    public void WriteHelp(TextWriter output) => _help!.Invoke(new InvocationConfiguration { Output = output, Error = output });

    /// <summary>Sets the launch settings: those of the settings file first, then the command line's.</summary>
    public void ApplyTo(object launch)
    {
        foreach (var (setting, value) in _fromFile.Concat(_given))
            setting.Set(launch, value);
    }

    /// <summary>Whether launch.json or the command line sets the launch setting <paramref name="key"/>.</summary>
    public bool Gives(string key) => _fromFile.Concat(_given).Any(g => g.Setting.Key == key);

    /// <summary>Reads the settings file (launch.json) when there is one; a bad file throws <see cref="OptionException"/> and keeps nothing of it.</summary>
    public void ReadSettingsFile(string path)
    {
        if (File.Exists(path))
            _fromFile = ReadSettings(path);
    }

    private List<(LaunchSetting, object)> ReadSettings(string path)
    {
        var name = Path.GetFileName(path);
        JsonDocument document;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // The parser only decodes strings when they are read, where bad UTF-8 would escape as a bare exception.
            if (!Utf8.IsValid(bytes))
                throw new OptionException($"{name}: not valid JSON (the text is not UTF-8)");
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new OptionException($"{name}: not valid JSON{(e.LineNumber is long line ? $" (line {line + 1})" : "")}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionException($"{name}: cannot be read ({e.Message})");
        }
        using (document)
        {
            try
            {
                return ReadSettings(document.RootElement, name, path);
            }
            catch (InvalidOperationException)
            {
                // A text with an escaped half of a surrogate pair fails only when it is read.
                throw new OptionException($"{name}: not valid JSON (a text holds half of a surrogate pair)");
            }
        }
    }

    private List<(LaunchSetting, object)> ReadSettings(JsonElement root, string name, string path)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new OptionException($"{name}: must hold one JSON object");
        var values = new List<(LaunchSetting, object)>();
        foreach (var property in root.EnumerateObject())
        {
            var setting = _settings.FirstOrDefault(s => s.Key == property.Name) ?? throw new OptionException($"{name}: unknown setting \"{property.Name}\"");
            try
            {
                values.Add((setting, setting.Read(property.Value, Path.GetDirectoryName(Path.GetFullPath(path))!)));
            }
            catch (OptionException e)
            {
                throw new OptionException($"{name}: \"{property.Name}\": {e.Message}");
            }
        }
        return values;
    }

    /// <summary>A default as the help text shows it.</summary>
    public static string Show(object? value) => value switch
    {
        null => "none",
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
