namespace Engine;

/// <summary>
/// Component types that scene and template files may name. Only the engine's own components and registered types
/// are ever created from content, so a file cannot make the engine instantiate an arbitrary type.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock _gate = new();
    private static readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    // The engine's components are always known, so content can name them without each game registering them.
    private static readonly Dictionary<string, Type> _builtIn = new Type[]
    {
        typeof(MeshFilter), typeof(MeshRenderer), typeof(SkinnedMeshRenderer), typeof(InstancedMeshRenderer),
        typeof(ParticleSystem), typeof(Light), typeof(Camera), typeof(Animator), typeof(BoxCollider),
        typeof(MeshCollider), typeof(OffMeshLink), typeof(AudioChannel), typeof(AudioReceiver),
    }.ToDictionary(type => type.Name, StringComparer.Ordinal);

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
            return _types.TryGetValue(name, out type!) || _builtIn.TryGetValue(name, out type!);
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (_gate)
                return [.. _types.Keys.Union(_builtIn.Keys)];
        }
    }

    /// <summary>Forgets a registered type; the engine's own components stay known.</summary>
    public static void Unregister(string name)
    {
        lock (_gate)
            _types.Remove(name);
    }
}
