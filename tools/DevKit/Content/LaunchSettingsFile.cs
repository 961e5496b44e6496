/*
 * Changes one text setting by parsing the whole JSON object, replacing a single key and writing it
 * all back, so the other keys survive but comments in the file do not.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace DevKit;

/// <summary>Writes settings into a player's launch.json, keeping the settings it already holds.</summary>
public static class LaunchSettingsFile
{
    public static void SetCodePublicKey(string path, string publicKey) => Set(path, "codePublicKey", publicKey);

    /// <summary>Sets the text setting <paramref name="key"/>; the file is not written when it already holds the value.</summary>
    public static void Set(string path, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(path);
        JsonObject settings;
        if (File.Exists(path))
        {
            try
            {
                // An array, a bare value or a literal null parses without a JsonException, so the
                // cast refuses it here.
                settings = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                    ?? throw new InvalidDataException($"{path}: must hold one JSON object");
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{path}: not valid JSON ({e.Message})", e);
            }
        }
        else
        {
            settings = [];
        }
        // Only an equal JSON string counts as already set; a number or null under the key is
        // overwritten.
        if (settings[key] is JsonValue v && v.TryGetValue(out string? kept) && kept == value)
            return;
        settings[key] = value;
        // For a bare "launch.json", GetDirectoryName alone gives "", which CreateDirectory
        // rejects; the full path supplies the folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.WriteAllText(path, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }
}
