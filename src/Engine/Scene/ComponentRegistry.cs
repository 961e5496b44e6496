namespace Engine;

/// <summary>
/// Every live component in creation order, the components waiting for their start callback and the
/// destructions requested this frame. The frame phases walk the live list by index; removals leave
/// holes that are closed at the end of the frame, so a phase never sees the list shift under it.
/// </summary>
internal static class ComponentRegistry
{
    private static readonly List<Component?> _all = [];
    private static readonly List<Component> _pendingStart = [];
    private static readonly List<object> _pendingDestroy = [];
    private static int _holes;

    /// <summary>Live components, skipping holes.</summary>
    public static IEnumerable<Component> Live
    {
        get
        {
            for (var i = 0; i < _all.Count; i++)
            {
                if (_all[i] is { } c)
                    yield return c;
            }
        }
    }

    public static void Add(Component component)
    {
        component.RegistryIndex = _all.Count;
        _all.Add(component);
    }

    public static void Remove(Component component)
    {
        var index = component.RegistryIndex;
        if (index < 0 || index >= _all.Count || _all[index] != component)
            return;
        _all[index] = null;
        component.RegistryIndex = -1;
        _holes++;
    }

    public static void QueueStart(Component component) => _pendingStart.Add(component);

    public static void QueueDestroy(object target) => _pendingDestroy.Add(target);

    /// <summary>The start phase: components enabled since the last one get <c>OnStarted</c>; ones enabled meanwhile wait for the next frame.</summary>
    public static void RunStarts()
    {
        var count = _pendingStart.Count;
        if (count == 0)
            return;
        for (var i = 0; i < count; i++)
            _pendingStart[i].RunStart();
        _pendingStart.RemoveRange(0, count);
    }

    /// <summary>Calls one per-frame callback on every started, enabled and active component that existed when the phase began.</summary>
    public static void RunPhase(ComponentCallback callback)
    {
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _all[i];
            if (c is not null && c.IsActiveAndEnabled && c.IsStarted)
                c.Call(callback);
        }
    }

    /// <summary>Calls a callback on every live, created component (the quit step).</summary>
    public static void RunOnAll(ComponentCallback callback)
    {
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _all[i];
            if (c is not null && c.IsCreated && !c.IsDestroyed)
                c.Call(callback);
        }
    }

    /// <summary>The end of the frame: carries out the destructions requested during it (and during the destruction itself).</summary>
    public static void FlushDestroyed()
    {
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case SceneObject o:
                    o.DestroyNow();
                    break;
                case Component c when !c.IsDestroyed:
                    c.SceneObject.DestroyComponentNow(c);
                    break;
            }
        }
        _pendingDestroy.Clear();
        Compact();
    }

    /// <summary>Closes the holes left by removed components.</summary>
    public static void Compact()
    {
        if (_holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < _all.Count; read++)
        {
            var c = _all[read];
            if (c is null)
                continue;
            c.RegistryIndex = write;
            _all[write++] = c;
        }
        _all.RemoveRange(write, _all.Count - write);
        _holes = 0;
    }

    public static void Reset()
    {
        foreach (var c in _all)
        {
            if (c is not null)
                c.RegistryIndex = -1;
        }
        _all.Clear();
        _pendingStart.Clear();
        _pendingDestroy.Clear();
        _holes = 0;
    }
}
