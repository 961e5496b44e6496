namespace Engine;

/// <summary>A native class served to the runtime through <see cref="NativeBridge"/>: static methods called by name.</summary>
public interface INativeClass
{
    /// <summary>Runs the static method <paramref name="method"/>; throws <see cref="NativeCallException"/> for a method the class lacks.</summary>
    string CallStatic(string method, object?[] args);
}
