using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The desktop's stand-in for the platform's account and payment SDK, served as the native class
/// <see cref="ClassName"/>. It is configured from a JSON file (see <see cref="Load"/>): "GetSdkParams"
/// returns the configured parameter object as text, "GetUserBindInfo" the configured text, and each
/// call of a known method sends its configured answer messages to the receiver object, each a
/// configured number of milliseconds after the one before, from the platform UI thread.
/// </summary>
public sealed class DesktopSdk : INativeClass, IDisposable
{
    public const string ClassName = "TRBSDK";

    /// <summary>The configuration file looked for in the read-only data folder.</summary>
    public const string DefaultConfigFileName = "sdk.json";

    /// <summary>The methods that answer through messages, besides "GetSdkParams".</summary>
    public static readonly IReadOnlyList<string> AnsweringMethods =
        ["Pay", "Logout", "BindAccountWithType", "FindProductInfo", "FBShareImgage", "PickImage", "CallService", "InitService", "GetUserBindInfo"];

    private static string? _configPath;

    private readonly Dictionary<string, Answer[]> _answers;
    private volatile bool _disposed;

    private DesktopSdk(string receiver, string sdkParams, string userBindInfo, Dictionary<string, Answer[]> answers)
    {
        Receiver = receiver;
        SdkParams = sdkParams;
        UserBindInfo = userBindInfo;
        _answers = answers;
    }

    /// <summary>The configuration file used when the class is first bound; by default (or set to null) <see cref="DefaultConfigFileName"/> in the read-only data folder.</summary>
    [AllowNull]
    public static string ConfigPath
    {
        get => _configPath ?? Path.Combine(AppInfo.ReadOnlyDataPath, DefaultConfigFileName);
        set => _configPath = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>The scene object the answers are addressed to.</summary>
    public string Receiver { get; }

    /// <summary>What "GetSdkParams" returns: the parameter object as compact JSON text.</summary>
    public string SdkParams { get; }

    public string UserBindInfo { get; }

    /// <summary>
    /// Reads a configuration; a missing file gives the defaults. The file holds one object:
    /// "receiver" (default "ZDPluginObject"), "delayMs" (default 100), "params" (an object),
    /// "userBindInfo" (text) and "answers": method name to a list of { "message", "argument", "delayMs" },
    /// where a non-text argument is sent as its JSON text and "{arg0}", "{arg1}" stand for the call's arguments.
    /// A file that cannot be read or does not fit throws <see cref="NativeCallException"/>.
    /// </summary>
    public static DesktopSdk Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
            return FromJson("{}");
        try
        {
            return FromJson(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new NativeCallException($"The desktop SDK settings {path} cannot be read: {ex.Message}", ex);
        }
        catch (NativeCallException ex)
        {
            throw new NativeCallException($"The desktop SDK settings {path}: {ex.Message}", ex);
        }
    }

    /// <summary>A configuration given as JSON text, with the defaults for what it leaves out.</summary>
    public static DesktopSdk FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new NativeCallException("the settings must be one JSON object");
            CheckKeys(root, "", "receiver", "delayMs", "params", "userBindInfo", "answers");
            var receiver = Text(root, "receiver") ?? "ZDPluginObject";
            var delay = Milliseconds(root, 100);
            var sdkParams = "{}";
            if (root.TryGetProperty("params", out var p))
                sdkParams = p.ValueKind == JsonValueKind.Object ? Compact(p) : throw new NativeCallException("\"params\" must be an object");
            var userBindInfo = Text(root, "userBindInfo") ?? "";
            var answers = DefaultAnswers(delay);
            if (root.TryGetProperty("answers", out var a))
            {
                if (a.ValueKind != JsonValueKind.Object)
                    throw new NativeCallException("\"answers\" must be an object");
                foreach (var method in a.EnumerateObject())
                {
                    if (!AnsweringMethods.Contains(method.Name))
                        throw new NativeCallException($"\"answers\": \"{method.Name}\" is not a method of the SDK");
                    answers[method.Name] = ReadAnswers(method.Value, method.Name, delay);
                }
            }
            return new DesktopSdk(receiver, sdkParams, userBindInfo, answers);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // The second: a text with an escaped half of a surrogate pair, which fails only when it is read.
            throw new NativeCallException($"not valid JSON ({ex.Message})", ex);
        }
    }

    public string CallStatic(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(args);
        if (method == "GetSdkParams")
            return SdkParams;
        if (!_answers.TryGetValue(method, out var answers))
            throw new NativeCallException($"{ClassName} has no static method \"{method}\"");
        if (answers.Length > 0)
            _ = SendAnswersAsync(answers, args);
        return method == "GetUserBindInfo" ? UserBindInfo : "";
    }

    /// <summary>Answers not yet sent are dropped.</summary>
    public void Dispose() => _disposed = true;

    private async Task SendAnswersAsync(Answer[] answers, object?[] args)
    {
        foreach (var answer in answers)
        {
            if (answer.DelayMs > 0)
                await Task.Delay(answer.DelayMs).ConfigureAwait(false);
            if (_disposed)
                return;
            var argument = answer.Argument is null ? null : Fill(answer.Argument, args);
            NativeBridge.RunOnUiThread(() =>
            {
                if (!_disposed)
                    NativeBridge.SendMessage(Receiver, answer.Message, argument);
            });
        }
    }

    private static string Fill(string template, object?[] args)
    {
        for (var i = 0; i < args.Length; i++)
            template = template.Replace("{arg" + i.ToString(CultureInfo.InvariantCulture) + "}", Convert.ToString(args[i], CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return template;
    }

    private static Dictionary<string, Answer[]> DefaultAnswers(int delay) => new()
    {
        ["Pay"] = [new("OnPaySec", "{arg0}", delay)],
        ["Logout"] = [new("OnLogoutSuccess", null, delay)],
        ["BindAccountWithType"] = [new("OnBindSuccess", "{}", delay)],
        ["FindProductInfo"] = [new("OnFindProductInfoSuccess", "[]", delay)],
        ["FBShareImgage"] = [new("OnFBShareImageFinish", "1", delay)],
        // No image picker on the desktop: the user "cancels" unless a path is configured.
        ["PickImage"] = [new("OnImagePicked", "", delay)],
        ["CallService"] = [],
        ["InitService"] = [],
        ["GetUserBindInfo"] = [],
    };

    private static Answer[] ReadAnswers(JsonElement list, string method, int defaultDelay)
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw new NativeCallException($"\"answers\": \"{method}\" must be a list");
        var answers = new List<Answer>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new NativeCallException($"\"answers\": each answer of \"{method}\" must be an object");
            CheckKeys(item, $"\"answers\": an answer of \"{method}\": ", "message", "argument", "delayMs");
            var message = Text(item, "message");
            if (string.IsNullOrEmpty(message))
                throw new NativeCallException($"\"answers\": an answer of \"{method}\" has no \"message\"");
            string? argument = null;
            if (item.TryGetProperty("argument", out var arg) && arg.ValueKind != JsonValueKind.Null)
                argument = arg.ValueKind == JsonValueKind.String ? arg.GetString() : Compact(arg);
            answers.Add(new Answer(message, argument, Milliseconds(item, defaultDelay)));
        }
        return [.. answers];
    }

    // A misspelt key would otherwise be ignored and its default used without a word.
    private static void CheckKeys(JsonElement o, string where, params string[] keys)
    {
        foreach (var property in o.EnumerateObject())
        {
            if (!keys.Contains(property.Name))
                throw new NativeCallException($"{where}unknown key \"{property.Name}\" (keys: {string.Join(", ", keys)})");
        }
    }

    private static string? Text(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new NativeCallException($"\"{name}\" must be text");
    }

    private static int Milliseconds(JsonElement o, int fallback)
    {
        if (!o.TryGetProperty("delayMs", out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var ms) && ms >= 0 ? ms : throw new NativeCallException("\"delayMs\" must be a whole number of milliseconds, 0 or more");
    }

    private static string Compact(JsonElement value)
    {
        using var buffer = new MemoryStream();
        // Relaxed escaping keeps non-ASCII text readable in logs; the text is only ever parsed as JSON.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            value.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private sealed record Answer(string Message, string? Argument, int DelayMs);
}
