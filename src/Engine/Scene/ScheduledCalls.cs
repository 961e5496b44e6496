/*
 * Keeps a list of timed calls, each holding a component, a reflected method, a due time and a
 * period. Schedule resolves the method by name and appends an entry; Run, on a later pass, invokes
 * those that are due. Cancelling only flags an entry, and Run removes flagged ones after its loop,
 * so methods it invokes may schedule or cancel calls without disturbing the iteration.
 */
using System.Reflection;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// Delayed calls of a component's methods by name, run at the frame-update point in game time.
/// They fire whether or not the component is enabled, and end when it is destroyed.
/// </summary>
internal static class ScheduledCalls
{
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly List<Entry> _entries = [];
    private static readonly Dictionary<(Type, string), MethodInfo?> _methods = [];
    /// <summary>
    /// Flagged entries still in the list; it must match the flags, since Count subtracts it and Run
    /// compacts only when it is above zero.
    /// </summary>
    private static int _cancelled;

    public static int Count => _entries.Count - _cancelled;

    public static void Schedule(Component owner, string methodName, float delaySeconds, float period)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (owner.IsDestroyed)
            return;
        var method = FindMethod(owner.GetType(), methodName);
        if (method is null)
        {
            EngineLog.Error($"{owner.GetType().Name} has no parameterless method \"{methodName}\" to call");
            return;
        }
        // A negative or NaN delay fails the comparison and becomes 0, making the call due at the
        // current time.
        var delay = delaySeconds > 0 ? delaySeconds : 0;
        _entries.Add(new Entry(owner, methodName, method, EngineTime.Time + delay, period));
    }

    /// <summary>
    /// A null name cancels every pending call of the owner.
    /// </summary>
    public static void Cancel(Component owner, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && (methodName is null || e.Name == methodName))
                MarkCancelled(e);
        }
    }

    public static bool IsScheduled(Component owner, string methodName)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Name == methodName)
                return true;
        }
        return false;
    }

    /// <summary>Fires the calls that are due, in scheduling order; calls scheduled meanwhile wait for the next point.</summary>
    public static void Run()
    {
        // Entries appended by invoked methods lie beyond this count, so a method that reschedules
        // itself cannot loop within one pass.
        var count = _entries.Count;
        var now = EngineTime.Time;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
                continue;
            if (e.Owner.IsDestroyed)
            {
                MarkCancelled(e);
                continue;
            }
            if (!FrameWaits.HasPassed(now, e.Due))
                continue;
            // Updated before invoking, so a one-shot no longer counts as scheduled inside its own
            // method. Repeats advance from the due time, not from now: due 1.0 with period 0.5,
            // run at 2.2, fires once and becomes due at 1.5, catching up one call per pass.
            if (e.Period > 0)
                e.Due += e.Period;
            else
                MarkCancelled(e);
            Invoke(e);
        }
        if (_cancelled > 0)
        {
            _entries.RemoveAll(static e => e.Cancelled);
            _cancelled = 0;
        }
    }

    public static void Reset()
    {
        _entries.Clear();
        _cancelled = 0;
    }

    private static void MarkCancelled(Entry e)
    {
        e.Cancelled = true;
        _cancelled++;
    }

    private static void Invoke(Entry e)
    {
        try
        {
            // Reflection wraps the method's exception; logging the inner one lets the remaining
            // calls run, and a repeating entry stays scheduled.
            e.Method.Invoke(e.Owner, null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            EngineLog.Error($"{e.Owner.GetType().FullName}.{e.Name} failed on \"{e.Owner.SceneObject.Name}\": {ex.InnerException}");
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        if (_methods.TryGetValue((type, name), out var cached))
            return cached;
        MethodInfo? found = null;
        // Private methods of base classes are not returned for the derived type, so walk the chain.
        for (var t = type; t is not null && found is null; t = t.BaseType)
            found = t.GetMethod(name, AnyInstance | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        // Misses are cached as null too, so an unknown name is searched for once per type.
        _methods[(type, name)] = found;
        return found;
    }

    private sealed class Entry(Component owner, string name, MethodInfo method, double due, float period)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double Due { get; set; } = due;
        public float Period { get; } = period;
        public bool Cancelled { get; set; }
    }
}
