using System.Globalization;
using System.Text;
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
    private const int UsageColumn = 32;

    private readonly IReadOnlyList<LaunchSetting> _settings;
    private readonly List<(LaunchSetting Setting, object Value)> _given = [];
    private List<(LaunchSetting Setting, object Value)> _fromFile = [];

    private PlayerOptions(IReadOnlyList<LaunchSetting> settings) => _settings = settings;

    public bool Headless { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    /// <summary>The desktop SDK's settings file, in place of the one in the read-only data folder.</summary>
    public string? SdkConfig { get; private set; }

    /// <summary>Reads <paramref name="args"/>; a bad option or value throws <see cref="OptionException"/>.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args, IReadOnlyList<LaunchSetting> settings)
    {
        var options = new PlayerOptions(settings);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new OptionException($"unexpected argument \"{arg}\"");
            var (name, inline) = arg.IndexOf('=', StringComparison.Ordinal) is var eq and > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
            string Value()
            {
                if (inline is not null)
                    return inline;
                if (i + 1 >= args.Count)
                    throw new OptionException($"{name}: a value is missing");
                return args[++i];
            }
            void NoValue()
            {
                if (inline is not null)
                    throw new OptionException($"{name}: takes no value");
            }
            switch (name)
            {
                case "--headless":
                    NoValue();
                    options.Headless = true;
                    break;
                case "--help":
                    NoValue();
                    options.Help = true;
                    break;
                case "--frames":
                    var frames = Value();
                    if (!int.TryParse(frames, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                        throw new OptionException($"--frames: \"{frames}\" is not a whole number");
                    options.Frames = n > 0 ? n : throw new OptionException($"--frames: \"{frames}\" must be 1 or more");
                    break;
                case "--screenshot":
                    var path = Value();
                    options.Screenshot = path.Length > 0 ? path : throw new OptionException("--screenshot: the file name is empty");
                    break;
                case "--sdk-config":
                    var sdkConfig = Value();
                    options.SdkConfig = File.Exists(sdkConfig) ? Path.GetFullPath(sdkConfig) : throw new OptionException($"--sdk-config: \"{sdkConfig}\" cannot be read: no such file");
                    break;
                default:
                    var setting = settings.FirstOrDefault(s => s.Option == name) ?? throw new OptionException($"unknown option \"{name}\" (see --help)");
                    var text = Value();
                    try
                    {
                        options._given.Add((setting, setting.Parse(text, Environment.CurrentDirectory)));
                    }
                    catch (OptionException e)
                    {
                        throw new OptionException($"{name}: {e.Message}");
                    }
                    break;
            }
        }
        return options;
    }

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

    /// <summary>The --help text: the player's options, then every launch setting with its default.</summary>
    public static string Usage(IReadOnlyList<LaunchSetting> settings, object defaults)
    {
        var text = new StringBuilder();
        text.AppendLine("usage: player [options]");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"  {"--headless",-UsageColumn}run without a window (no GPU, fixed frame step)");
        text.AppendLine(CultureInfo.InvariantCulture, $"  {"--frames N",-UsageColumn}stop after N frames with exit code 0");
        text.AppendLine(CultureInfo.InvariantCulture, $"  {"--screenshot FILE",-UsageColumn}write the last frame as PNG at exit");
        text.AppendLine(CultureInfo.InvariantCulture, $"  {"--sdk-config FILE",-UsageColumn}desktop SDK settings (default: sdk.json in the read-only data folder)");
        text.AppendLine(CultureInfo.InvariantCulture, $"  {"--help",-UsageColumn}show this text");
        text.AppendLine();
        text.AppendLine($"Launch settings (defaults, then {SettingsFileName} in the read-only data folder, then these options):");
        foreach (var s in settings)
        {
            var option = $"{s.Option} {s.ValueHint}";
            text.AppendLine(CultureInfo.InvariantCulture, $"  {option,-UsageColumn}{s.Key} (default {Show(s.Get(defaults))})");
        }
        return text.ToString();
    }

    private static string Show(object? value) => value switch
    {
        null => "none",
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
