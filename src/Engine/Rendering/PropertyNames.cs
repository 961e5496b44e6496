namespace Engine;

/// <summary>
/// Shader property names mapped once to integer ids, so materials and globals are keyed by a number.
/// Ids start at 1; 0 is no property. The table only grows, so an id stays valid for the whole process.
/// </summary>
public static class PropertyNames
{
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private static readonly List<string> _names = [""];
    private static readonly Lock _lock = new();

    /// <summary>The id of a property name, made on first use.</summary>
    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Static id tables may be filled from a type initialiser on any thread.
        lock (_lock)
        {
            if (_ids.TryGetValue(name, out var id))
                return id;
            id = _names.Count;
            _names.Add(name);
            _ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name of an id; the empty string for 0 or an id never handed out.</summary>
    public static string ToName(int id)
    {
        lock (_lock)
            return id > 0 && id < _names.Count ? _names[id] : "";
    }
}
