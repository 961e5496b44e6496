/*
 * Holds the engine-wide shader values and keyword switches in static state, shared by whatever
 * sets and reads them. The property methods hand their arguments straight to one PropertyTable,
 * keyed by property id or by name. Keywords live in a separate set, and a counter records each
 * change to it, so a reader that caches something derived from the set can compare numbers instead
 * of contents. Reset empties both stores and moves the counter on.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The one table of global shader properties and global keywords. A draw reads a property from its
/// property block, then its material, then here, then the shader's default; its variant has the
/// material's keywords and the global ones.
/// </summary>
public static class ShaderGlobals
{
    /// <summary>
    /// Ordinal, like the keyword index in Shader, so a global keyword matches a declared one only
    /// when the case agrees too.
    /// </summary>
    private static readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    internal static PropertyTable Table { get; } = new();

    /// <summary>Changes whenever a global keyword is switched.</summary>
    public static int KeywordVersion { get; private set; }

    /// <summary>
    /// The live set, not a copy: later switches show through it, and adding a keyword while it is
    /// being enumerated breaks that enumeration.
    /// </summary>
    public static IReadOnlyCollection<string> EnabledKeywords => _keywords;

    public static void SetKeyword(string keyword, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        // Add and Remove return true only when the set changes, so enabling a keyword twice raises
        // the version once.
        if (enabled ? _keywords.Add(keyword) : _keywords.Remove(keyword))
            KeywordVersion++;
    }

    public static bool IsKeywordOn(string keyword) => _keywords.Contains(keyword);

    public static bool Has(int id) => Table.Has(id);

    public static bool TryGet(int id, out PropertyValue value) => Table.TryGet(id, out value);

    public static void SetFloat(int id, float value) => Table.SetFloat(id, value);

    public static void SetFloat(string name, float value) => Table.SetFloat(name, value);

    public static void SetInteger(int id, int value) => Table.SetInteger(id, value);

    public static void SetInteger(string name, int value) => Table.SetInteger(name, value);

    public static void SetColor(int id, Color value) => Table.SetColor(id, value);

    public static void SetColor(string name, Color value) => Table.SetColor(name, value);

    public static void SetVector(int id, Vector4 value) => Table.SetVector(id, value);

    public static void SetVector(string name, Vector4 value) => Table.SetVector(name, value);

    public static void SetMatrix(int id, Matrix4x4 value) => Table.SetMatrix(id, value);

    public static void SetMatrix(string name, Matrix4x4 value) => Table.SetMatrix(name, value);

    public static void SetTexture(int id, Texture? value) => Table.SetTexture(id, value);

    public static void SetTexture(string name, Texture? value) => Table.SetTexture(name, value);

    public static void SetFloats(int id, ReadOnlySpan<float> values) => Table.SetFloats(id, values);

    public static void SetVectors(int id, ReadOnlySpan<Vector4> values) => Table.SetVectors(id, values);

    public static void SetColors(int id, ReadOnlySpan<Color> values) => Table.SetColors(id, values);

    public static float GetFloat(int id) => Table.GetFloat(id);

    public static int GetInteger(int id) => Table.GetInteger(id);

    public static Color GetColor(int id) => Table.GetColor(id);

    public static Color GetColor(string name) => Table.GetColor(name);

    public static Vector4 GetVector(int id) => Table.GetVector(id);

    public static Matrix4x4 GetMatrix(int id) => Table.GetMatrix(id);

    public static Texture? GetTexture(int id) => Table.GetTexture(id);

    /// <summary>Every global property and keyword cleared.</summary>
    public static void Reset()
    {
        Table.Clear();
        _keywords.Clear();
        // Counts on instead of returning to 0, since a mask stored under an earlier version number
        // could otherwise pass as current.
        KeywordVersion++;
    }
}
