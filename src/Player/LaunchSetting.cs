using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Player;

/// <summary>
/// One launch setting: a public field of the launch component, settable from launch.json (key = the
/// field's name) and from the command line (option = the name in words, "isDebug" giving "--debug").
/// A byte-array field (an asset of raw bytes) takes the name of the file holding the bytes.
/// </summary>
internal sealed class LaunchSetting
{
    private LaunchSetting(FieldInfo field)
    {
        Field = field;
        Option = "--" + OptionName(field.Name);
    }

    public FieldInfo Field { get; }

    public string Option { get; }

    public string Key => Field.Name;

    public const string BooleanHint = "true|false";

    /// <summary>What the value looks like, for the help text.</summary>
    public string ValueHint => Kind switch
    {
        TypeCode.Int32 => "N",
        TypeCode.Single => "X",
        TypeCode.Boolean => BooleanHint,
        _ when IsFile => "FILE",
        _ => "TEXT",
    };

    private TypeCode Kind => Type.GetTypeCode(Field.FieldType);

    private bool IsFile => Field.FieldType == typeof(byte[]);

    /// <summary>The settings of <paramref name="component"/>: its public instance fields of a plain kind.</summary>
    public static IReadOnlyList<LaunchSetting> Of(Type component)
    {
        var settings = component.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && (f.FieldType == typeof(byte[]) || Type.GetTypeCode(f.FieldType) is TypeCode.Int32 or TypeCode.Single or TypeCode.Boolean or TypeCode.String))
            .Select(f => new LaunchSetting(f))
            .ToList();
        var clash = settings.GroupBy(s => s.Option).FirstOrDefault(g => g.Count() > 1);
        if (clash is not null)
            throw new InvalidOperationException($"Fields {string.Join(", ", clash.Select(s => s.Key))} share the option {clash.Key}");
        return settings;
    }

    /// <summary>"logLevel" → "log-level", "game_channel_id" → "game-channel-id", "isClientDev" → "client-dev".</summary>
    public static string OptionName(string field)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var previous = '_';
        foreach (var c in field)
        {
            // A capital starts a word unless it follows another capital ("UI" stays one word).
            var starts = c == '_' || (char.IsUpper(c) && !char.IsUpper(previous));
            previous = c;
            if (starts)
            {
                if (word.Length > 0)
                    words.Add(word.ToString());
                word.Clear();
            }
            if (c != '_')
                word.Append(char.ToLowerInvariant(c));
        }
        if (word.Length > 0)
            words.Add(word.ToString());
        if (words.Count > 1 && words[0] == "is")
            words.RemoveAt(0);
        return string.Join('-', words);
    }

    /// <summary>Reads a command-line value; a file name is taken relative to <paramref name="folder"/>. The error message quotes the value.</summary>
    public object Parse(string text, string folder) => Kind switch
    {
        _ when IsFile => ReadFile(text, folder),
        TypeCode.Int32 => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? i
            : throw new OptionException($"\"{text}\" is not a whole number"),
        TypeCode.Single => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f
            : throw new OptionException($"\"{text}\" is not a number"),
        TypeCode.Boolean => text.Equals("true", StringComparison.OrdinalIgnoreCase) ? true
            : text.Equals("false", StringComparison.OrdinalIgnoreCase) ? false
            : throw new OptionException($"\"{text}\" is not true or false"),
        _ => text,
    };

    /// <summary>Reads a launch.json value, which must have the field's JSON kind; file names are relative to <paramref name="folder"/>.</summary>
    public object Read(JsonElement value, string folder) => Kind switch
    {
        _ when IsFile && value.ValueKind == JsonValueKind.String => ReadFile(value.GetString()!, folder),
        _ when IsFile => throw new OptionException($"{value.GetRawText()} is not a file name"),
        TypeCode.Int32 when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => i,
        TypeCode.Int32 => throw new OptionException($"{value.GetRawText()} is not a whole number"),
        TypeCode.Single when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f) => f,
        TypeCode.Single => throw new OptionException($"{value.GetRawText()} is not a number"),
        TypeCode.Boolean when value.ValueKind is JsonValueKind.True or JsonValueKind.False => value.GetBoolean(),
        TypeCode.Boolean => throw new OptionException($"{value.GetRawText()} is not true or false"),
        _ when value.ValueKind == JsonValueKind.String => value.GetString()!,
        _ => throw new OptionException($"{value.GetRawText()} is not a text"),
    };

    private static byte[] ReadFile(string name, string folder)
    {
        try
        {
            return File.ReadAllBytes(Path.Combine(folder, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            var why = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => "no such file",
                UnauthorizedAccessException => "access denied",
                _ => e.Message,
            };
            throw new OptionException($"\"{name}\" cannot be read: {why}");
        }
    }

    public object? Get(object component) => Field.GetValue(component);

    public void Set(object component, object value) => Field.SetValue(component, value);
}
