namespace Engine;

/// <summary>A handle of a named native class, for calls of its static methods by name.</summary>
public sealed class NativeClass
{
    private readonly INativeClass _target;

    /// <summary>Binds the class; throws <see cref="NativeCallException"/> when the platform has no class of that name.</summary>
    public NativeClass(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        _target = NativeBridge.Find(name) ?? throw new NativeCallException($"There is no native class \"{name}\"");
    }

    public string Name { get; }

    /// <summary>Calls a static method on the calling thread and returns its string (never null).</summary>
    public string CallStatic(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return _target.CallStatic(method, args ?? []) ?? "";
    }

    public override string ToString() => Name;
}
