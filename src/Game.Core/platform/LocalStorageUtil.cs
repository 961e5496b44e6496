using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace ZD;

/// <summary>
/// Small player data as text under text keys, in the file "_playerData.json" of the persistent data folder.
/// The table is loaded on first use and held in memory; every change rewrites the whole file, atomically,
/// as one compact JSON object in pure ASCII. Main thread only.
/// </summary>
public static class LocalStorageUtil
{
    private const string _saveFile = "_playerData.json";
    private const int SecondsPerDay = 86400;

    // Seconds since the Unix epoch that local dates can show, a day inside either end of the calendar.
    private const long MinStamp = -62135596800 + SecondsPerDay;
    private const long MaxStamp = 253402300799 - SecondsPerDay;

    // Null until loaded.
    private static Dictionary<string, string>? _saveDic;

    internal static string FilePath => Path.Combine(AppInfo.PersistentDataPath, _saveFile);

    public static void SaveString(string key, string value) => SaveToFile(key, value);

    /// <summary>The stored text; the empty string when the key is not stored.</summary>
    public static string GetString(string key) => LoadFromFile(key);

    public static void SaveInt(string key, int value) => SaveToFile(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>0 for an absent, empty or unreadable value.</summary>
    public static int GetInt(string key) => int.TryParse(LoadFromFile(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static void SaveFloat(string key, float value) => SaveToFile(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>0 for an absent, empty or unreadable value.</summary>
    public static float GetFloat(string key) => float.TryParse(LoadFromFile(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static bool HasKey(string key) => FileHasKey(key);

    public static void DeleteKey(string key) => FileDeleteKey(key);

    public static void DeleteAll() => FileDeleteAll();

    /// <summary>Would flush the engine's own settings store; the engine keeps none, and the player data is written at every change.</summary>
    public static void SaveAll()
    {
    }

    /// <summary>Stores a time record expiring <paramref name="seconds"/> from now.</summary>
    public static void SaveTimeData(string key, string data, int seconds)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", GetTimeStamp() + (long)seconds);
            writer.WriteString("data", data ?? "");
            writer.WriteEndObject();
        }
        SaveString(key, Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>The stored time record, or null when there is none or it does not parse.</summary>
    public static SaveData? GetTimeData(string key)
    {
        var text = GetString(key);
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.Number || !time.TryGetInt64(out var expiry))
                return null;
            var data = "";
            if (root.TryGetProperty("data", out var d))
            {
                if (d.ValueKind == JsonValueKind.String)
                    data = d.GetString()!;
                else if (d.ValueKind != JsonValueKind.Null)
                    return null;
            }
            return new SaveData { time = expiry, data = data };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A mark that lasts <paramref name="day"/> - 1 days from now (none for 1 or less).</summary>
    public static void SaveDay(string key, int day)
    {
        // Counted in 64 bits: past 24855 days the seconds no longer fit, and the longest mark is kept instead of a wrapped one.
        var seconds = day >= 1 ? (int)Math.Min((day - 1L) * SecondsPerDay, int.MaxValue) : 0;
        SaveTimeData(key, "", seconds);
    }

    /// <summary>The mark exists and has not expired.</summary>
    public static bool GetDay(string key) => GetTimeData(key) is { } record && record.time > GetTimeStamp();

    /// <summary>The mark exists and expires on the same day of the month as today.</summary>
    public static bool GetSameDay(string key)
    {
        // A time beyond the calendar's range is a corrupt record, not a date.
        if (GetTimeData(key) is not { } record || record.time is < MinStamp or > MaxStamp)
            return false;
        var expiry = StampToDateTime(record.time.ToString(CultureInfo.InvariantCulture));
        var now = StampToDateTime(GetTimeStamp().ToString(CultureInfo.InvariantCulture));
        return expiry.Day == now.Day;
    }

    /// <summary>Now, in whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static int GetTimeStamp() => (int)(Timer.Now() / 1000);

    /// <summary>The local date and time of a seconds-since-epoch text.</summary>
    public static DateTime StampToDateTime(string stamp) =>
        DateTime.UnixEpoch.ToLocalTime().AddSeconds(long.Parse(stamp, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>Loads the table unless it is loaded; a file that is not a JSON object of strings throws <see cref="InvalidDataException"/>.</summary>
    public static void Init()
    {
        if (_saveDic is not null)
            return;
        var path = FilePath;
        var table = new Dictionary<string, string>();
        var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
        if (bytes.Length > 0)
        {
            try
            {
                using var document = JsonDocument.Parse(bytes);
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"{path} is not a JSON object");
                foreach (var member in document.RootElement.EnumerateObject())
                {
                    table[member.Name] = member.Value.ValueKind == JsonValueKind.String
                        ? member.Value.GetString()!
                        : throw new InvalidDataException($"{path}: the value of \"{member.Name}\" is not text");
                }
            }
            catch (JsonException ex)
            {
                throw new InvalidDataException($"{path} is not valid JSON: {ex.Message}", ex);
            }
        }
        _saveDic = table;
    }

    internal static void SaveToFile(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Init();
        _saveDic![key] = value ?? "";
        Write();
    }

    internal static string LoadFromFile(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Init();
        return _saveDic!.TryGetValue(key, out var value) ? value : "";
    }

    internal static bool FileHasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Init();
        return _saveDic!.ContainsKey(key);
    }

    internal static void FileDeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Init();
        _saveDic!.Remove(key);
        Write();
    }

    internal static void FileDeleteAll()
    {
        _saveDic = [];
        Write();
    }

    /// <summary>Forgets the loaded table, so the next use reads the file again (tests).</summary>
    internal static void Reset() => _saveDic = null;

    /// <summary>The table as the file holds it: compact, in table order, every character outside 0x20..0x7E escaped.</summary>
    private static string Serialize(IEnumerable<KeyValuePair<string, string>> table)
    {
        var text = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in table)
        {
            if (!first)
                text.Append(',');
            first = false;
            AppendString(text, key);
            text.Append(':');
            AppendString(text, value);
        }
        return text.Append('}').ToString();
    }

    private static void Write() => AtomicFile.WriteAllBytes(FilePath, Encoding.ASCII.GetBytes(Serialize(_saveDic!)));

    private static void AppendString(StringBuilder text, string s)
    {
        text.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\t': text.Append("\\t"); break;
                case '\n': text.Append("\\n"); break;
                case '\f': text.Append("\\f"); break;
                case '\r': text.Append("\\r"); break;
                default:
                    if (c is >= ' ' and <= '~')
                        text.Append(c);
                    else
                        text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        text.Append('"');
    }
}
