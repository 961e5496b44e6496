using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZD;

/// <summary>How the values of the SDK parameter object are read: as text, as an integer, as a boolean.</summary>
internal static class SdkParamReading
{
    /// <summary>The value of <paramref name="key"/> when it is present and not JSON null.</summary>
    public static bool TryGet(JsonObject json, string key, out JsonNode value)
    {
        value = null!;
        if (!json.TryGetPropertyValue(key, out var node) || node is null)
            return false;
        value = node;
        return true;
    }

    /// <summary>A string's content, the decimal form of a number; other values as their JSON text.</summary>
    public static string Text(JsonNode value)
    {
        if (value is not JsonValue v)
            return value.ToJsonString();
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number when v.TryGetValue(out long whole) => whole.ToString(CultureInfo.InvariantCulture),
            JsonValueKind.Number => v.GetValue<double>().ToString(CultureInfo.InvariantCulture),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => v.ToJsonString(),
        };
    }

    /// <summary>A number truncated towards zero, or a string parsed as a decimal number; 0 otherwise. Kept within int32.</summary>
    public static int Integer(JsonNode value)
    {
        double number;
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
            number = v.GetValue<double>();
        else if (value is JsonValue s && s.GetValueKind() == JsonValueKind.String
            && double.TryParse(s.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
            number = parsed;
        else
            return 0;
        if (double.IsNaN(number))
            return 0;
        return (int)Math.Clamp(Math.Truncate(number), int.MinValue, int.MaxValue);
    }

    /// <summary>A JSON boolean; otherwise the text "true" or "false" in any case, any other non-empty text true, empty text false.</summary>
    public static bool Boolean(JsonNode value)
    {
        if (value is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            return v.GetValue<bool>();
        var text = Text(value);
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase))
            return true;
        if (text.Equals("false", StringComparison.OrdinalIgnoreCase))
            return false;
        return text.Length > 0;
    }

    /// <summary>"isDebug": the text "0" is false and "1" true; anything else the boolean reading.</summary>
    public static bool Debug(JsonNode value) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is "0" or "1"
            ? v.GetValue<string>() == "1"
            : Boolean(value);
}
