/*
 * Turns a clip event into a reflection call: Call looks up a match on the component's runtime
 * type, converts the event's text to the parameter's type and invokes the method. A component
 * without a match is skipped silently, so the animator can offer an event to every component of
 * its object.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds and calls the component methods clip events name: public instance methods of that name returning
/// nothing, with no parameter or one text, number or object parameter. Lookups are cached per type.
/// </summary>
internal static class AnimationEventTargets
{
    /// <summary>
    /// A null value records that a type has no match, so the search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> _methods = [];

    public static void Call(Component component, AnimationEvent e)
    {
        if (Method(component.GetType(), e.Name) is not { } method)
            return;
        var parameters = method.GetParameters();
        object?[] args = parameters.Length == 0 ? [] : [Argument(parameters[0].ParameterType, e.Argument)];
        try
        {
            method.Invoke(component, args);
        }
        catch (TargetInvocationException ex)
        {
            // Invoke wraps what the method throws; logging the inner exception here lets the
            // remaining components still get the event.
            EngineLog.Error($"Animation event \"{e.Name}\" on {component}: {ex.InnerException}");
        }
    }

    private static MethodInfo? Method(Type type, string name)
    {
        if (_methods.TryGetValue((type, name), out var found))
            return found;
        // Methods declared on Component itself are excluded, but a subclass's override counts as
        // declared by the subclass and can match.
        found = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(object))
            .FirstOrDefault(m => m.GetParameters() is var p && (p.Length == 0 || (p.Length == 1 && IsArgumentType(p[0].ParameterType))));
        _methods[(type, name)] = found;
        return found;
    }

    private static bool IsArgumentType(Type t) => t == typeof(string) || t == typeof(float) || t == typeof(int) || t == typeof(object);

    private static object? Argument(Type type, string? text)
    {
        // Missing or unparsable text gives 0: "1.5" becomes 1.5 for a float but 0 for an int.
        if (type == typeof(float))
            return float.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 0f;
        if (type == typeof(int))
            return int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : 0;
        return type == typeof(string) ? text ?? "" : text;
    }
}
