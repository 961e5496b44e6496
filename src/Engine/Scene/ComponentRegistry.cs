namespace Engine;

/// <summary>
/// Every live component in creation order, the components waiting for their start callback and the
/// destructions requested this frame. Each per-frame phase has its own list holding only the components
/// whose type overrides that phase's callback (in creation order too), so a phase never visits the rest.
/// Removals leave holes that are closed at the end of the frame, so a phase never sees a list shift under it.
/// </summary>
internal static class ComponentRegistry
{
    private static readonly ComponentList _all = new(0);
    private static readonly ComponentList _frame = new(1);
    private static readonly ComponentList _afterFrame = new(2);
    private static readonly ComponentList _physicsStep = new(3);
    private static readonly List<Component> _pendingStart = [];
    private static readonly List<object> _pendingDestroy = [];
    private static int _runningPhases;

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
        _all.Add(component);
        var phases = ComponentPhaseTable.Of(component.GetType());
        if ((phases & ComponentPhases.Frame) != 0)
            _frame.Add(component);
        if ((phases & ComponentPhases.AfterFrame) != 0)
            _afterFrame.Add(component);
        if ((phases & ComponentPhases.PhysicsStep) != 0)
            _physicsStep.Add(component);
    }

    public static void Remove(Component component)
    {
        _all.Remove(component);
        _frame.Remove(component);
        _afterFrame.Remove(component);
        _physicsStep.Remove(component);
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
        _runningPhases++;
        try
        {
            switch (callback)
            {
                case ComponentCallback.OnFrame:
                    _frame.Run<Component.FramePhase>();
                    break;
                case ComponentCallback.OnAfterFrame:
                    _afterFrame.Run<Component.AfterFramePhase>();
                    break;
                case ComponentCallback.OnPhysicsStep:
                    _physicsStep.Run<Component.PhysicsStepPhase>();
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(callback), callback, "not a per-frame phase");
            }
        }
        finally
        {
            _runningPhases--;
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

    /// <summary>Closes the holes left by removed components; inside a phase (an immediate destruction from a callback) that waits for the end of the frame.</summary>
    public static void Compact()
    {
        if (_runningPhases > 0)
            return;
        _all.Compact();
        _frame.Compact();
        _afterFrame.Compact();
        _physicsStep.Compact();
    }

    public static void Reset()
    {
        _all.Clear();
        _frame.Clear();
        _afterFrame.Clear();
        _physicsStep.Clear();
        _pendingStart.Clear();
        _pendingDestroy.Clear();
        _runningPhases = 0;
    }
}
