using System.Reflection;

namespace Engine;

/// <summary>Finds, once per type, which phase callbacks a component type overrides, so the phases never visit the others.</summary>
internal static class ComponentPhaseTable
{
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<Type, ComponentPhases> _byType = [];

    public static ComponentPhases Of(Type type)
    {
        if (!_byType.TryGetValue(type, out var phases))
        {
            phases = Find(type);
            _byType.Add(type, phases);
        }
        return phases;
    }

    private static ComponentPhases Find(Type type)
    {
        var phases = ComponentPhases.None;
        if (Overrides(type, nameof(ComponentCallback.OnFrame)))
            phases |= ComponentPhases.Frame;
        if (Overrides(type, nameof(ComponentCallback.OnAfterFrame)))
            phases |= ComponentPhases.AfterFrame;
        if (Overrides(type, nameof(ComponentCallback.OnPhysicsStep)))
            phases |= ComponentPhases.PhysicsStep;
        return phases;
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, DeclaredInstance, Type.EmptyTypes);
            // A method hiding the callback with "new" is not what the engine calls; only overrides count.
            if (method is { IsVirtual: true } && method.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        }
        return false;
    }
}
