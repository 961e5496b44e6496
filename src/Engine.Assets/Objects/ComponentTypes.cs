namespace Engine;

/// <summary>
/// Component types that scene and template files may name. Only registered types are ever created from content,
/// so a file cannot make the engine instantiate an arbitrary type.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock _gate = new();
    private static readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>Registers <typeparamref name="T"/> under its class name, or <paramref name="name"/>.</summary>
    public static void Register<T>(string? name = null)
        where T : Component, new()
    {
        lock (_gate)
            _types[name ?? typeof(T).Name] = typeof(T);
    }

    public static bool TryGet(string name, out Type type)
    {
        lock (_gate)
            return _types.TryGetValue(name, out type!);
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (_gate)
                return [.. _types.Keys];
        }
    }

    public static void Unregister(string name)
    {
        lock (_gate)
            _types.Remove(name);
    }
}
