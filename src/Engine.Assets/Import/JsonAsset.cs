using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Engine;

/// <summary>Reading helpers for JSON assets: every malformed value becomes an error naming the asset and the member.</summary>
internal static class JsonAsset
{
    // A repeated member is refused at parse time; the node model would only throw on first access.
    private static readonly JsonDocumentOptions _options = new() { MaxDepth = 128, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };

    public static JsonObject Parse(ImportContext context)
    {
        try
        {
            return ParseDecoded(context.Bytes, _options) as JsonObject ?? throw context.Error("expected a JSON object");
        }
        catch (JsonException ex)
        {
            throw context.Error($"malformed JSON: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Parses UTF-8 JSON and decodes every name and text at once, so that all of its faults (bad UTF-8, an escaped
    /// half of a surrogate pair, a repeated member) are a <see cref="JsonException"/> here rather than a bare
    /// exception at first use.
    /// </summary>
    public static JsonNode? ParseDecoded(byte[] bytes, JsonDocumentOptions options)
    {
        if (!Utf8.IsValid(bytes))
            throw new JsonException("the text is not valid UTF-8");
        try
        {
            var root = JsonNode.Parse(bytes, documentOptions: options);
            RequireDecodable(root);
            return root;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            throw new JsonException(ex.Message, ex);
        }
    }

    // Names and texts are decoded on first use, and an escaped half of a surrogate pair only fails there.
    private static void RequireDecodable(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o)
                    RequireDecodable(child);
                break;
            case JsonArray a:
                foreach (var child in a)
                    RequireDecodable(child);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    public static string? String(ImportContext c, JsonObject o, string name, string? fallback = null) => o[name] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue(out string? s) => s,
        _ => throw c.Error($"'{name}' must be a string"),
    };

    public static float Float(ImportContext c, JsonNode? node, string name, float fallback = 0)
    {
        if (node is null)
            return fallback;
        if (node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d))
            return (float)d;
        throw c.Error($"'{name}' must be a number");
    }

    public static int Int(ImportContext c, JsonNode? node, string name, int fallback = 0)
    {
        if (node is null)
            return fallback;
        if (node is JsonValue v && v.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
            return (int)d;
        throw c.Error($"'{name}' must be an integer");
    }

    public static bool Bool(ImportContext c, JsonNode? node, string name, bool fallback = false)
    {
        if (node is null)
            return fallback;
        if (node is JsonValue v && v.TryGetValue(out bool b))
            return b;
        throw c.Error($"'{name}' must be true or false");
    }

    public static JsonArray Array(ImportContext c, JsonObject o, string name) => o[name] switch
    {
        null => [],
        JsonArray a => a,
        _ => throw c.Error($"'{name}' must be an array"),
    };

    public static JsonObject Object(ImportContext c, JsonObject o, string name) => o[name] switch
    {
        null => [],
        JsonObject x => x,
        _ => throw c.Error($"'{name}' must be an object"),
    };

    public static float[] Floats(ImportContext c, JsonNode? node, string name)
    {
        if (node is not JsonArray a)
            throw c.Error($"'{name}' must be an array of numbers");
        var result = new float[a.Count];
        for (var i = 0; i < a.Count; i++)
            result[i] = Float(c, a[i] ?? throw c.Error($"'{name}' holds a null"), name);
        return result;
    }

    public static Vector4 Vector(ImportContext c, JsonNode? node, string name, float w = 0)
    {
        var f = Floats(c, node, name);
        return f.Length switch
        {
            2 => new Vector4(f[0], f[1], 0, w),
            3 => new Vector4(f[0], f[1], f[2], w),
            4 => new Vector4(f[0], f[1], f[2], f[3]),
            _ => throw c.Error($"'{name}' must have 2 to 4 numbers"),
        };
    }

    public static Color Color(ImportContext c, JsonNode? node, string name)
    {
        var f = Floats(c, node, name);
        return f.Length switch
        {
            3 => new Color(f[0], f[1], f[2]),
            4 => new Color(f[0], f[1], f[2], f[3]),
            _ => throw c.Error($"'{name}' must have 3 or 4 numbers"),
        };
    }

    /// <summary>The address of a reference written as {"address": "…"}, or null for a JSON null.</summary>
    public static string? Reference(ImportContext c, JsonNode? node, string name) => node switch
    {
        null => null,
        JsonObject o when o["address"] is JsonValue v && v.TryGetValue(out string? address) && !string.IsNullOrEmpty(address) => address,
        _ => throw c.Error($"'{name}' must be a reference {{\"address\": \"…\"}}"),
    };
}
