using System.Globalization;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// One node of a UI package's description: a component's root (its <see cref="Type"/> is the component's
/// kind) or one of its children, with the node's own properties as written and its children in draw order.
/// </summary>
public sealed class UiNodeSpec
{
    internal UiNodeSpec(string type, string name, JsonObject properties, IReadOnlyList<UiNodeSpec> children)
    {
        Type = type;
        Name = name;
        Properties = properties;
        Children = children;
    }

    /// <summary>"component", "button", "progress", "list", "image", "text", "input", "rect", "loader".</summary>
    public string Type { get; }

    public string Name { get; }

    public JsonObject Properties { get; }

    public IReadOnlyList<UiNodeSpec> Children { get; }

    public bool Has(string key) => Properties[key] is not null;

    public string? GetString(string key) => Properties[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public float GetFloat(string key, float fallback = 0) =>
        Properties[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : fallback;

    public int GetInt(string key, int fallback = 0) =>
        Properties[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (int)Math.Clamp(d, int.MinValue, int.MaxValue) : fallback;

    public bool GetBool(string key, bool fallback = false) => Properties[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : fallback;

    /// <summary>A colour written "#RRGGBB" or "#RRGGBBAA".</summary>
    public Color GetColor(string key, Color fallback) => TryParseColor(GetString(key), out var c) ? c : fallback;

    internal static bool TryParseColor(string? text, out Color color)
    {
        color = Color.White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
            return false;
        if (text.Length == 7)
            value = (value << 8) | 0xFF;
        color = new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }
}
