using System.Reflection;

namespace ZD;

/// <summary>
/// Brings every handler to the plain action type of its parameter list, so that a dispatch matches it by one exact
/// type test and equality keeps meaning "same target, same method" whichever delegate type the caller used.
/// </summary>
internal static class DEventHandlers
{
    private static readonly Type[] s_actions =
        [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>)];

    /// <summary>The handler as an action of its own parameter types; unchanged when it cannot be one (it then hears no pass).</summary>
    public static Delegate Canonical(Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var type = handler.GetType();
        if (type == typeof(Action) || (type.IsGenericType && Array.IndexOf(s_actions, type.GetGenericTypeDefinition()) > 0))
            return handler;
        var actionType = ActionTypeOf(type.GetMethod("Invoke")!);
        return actionType is null ? handler : Rebind(handler, actionType);
    }

    /// <summary>The handler as exactly <typeparamref name="TAction"/>, even when it arrived through delegate variance.</summary>
    public static Delegate Exact<TAction>(TAction handler)
        where TAction : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        return handler.GetType() == typeof(TAction) ? handler : Rebind(handler, typeof(TAction));
    }

    private static Type? ActionTypeOf(MethodInfo invoke)
    {
        var parameters = invoke.GetParameters();
        if (invoke.ReturnType != typeof(void) || parameters.Length >= s_actions.Length || parameters.Any(p => p.ParameterType.IsByRef))
            return null;
        var types = parameters.Select(p => p.ParameterType).ToArray();
        return types.Length == 0 ? typeof(Action) : s_actions[types.Length].MakeGenericType(types);
    }

    private static Delegate Rebind(Delegate handler, Type actionType)
    {
        Delegate? result = null;
        foreach (var part in handler.GetInvocationList())
        {
            var bound = Delegate.CreateDelegate(actionType, part.Target, part.Method, throwOnBindFailure: false);
            if (bound is null)
                return handler;
            result = Delegate.Combine(result, bound);
        }
        return result ?? handler;
    }
}
