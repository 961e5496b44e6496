using Engine;

namespace ZD;

/// <summary>
/// Registry of the logic singletons and the three step queues the launch component runs.
/// Each pass rotates its queue, so between passes the order is the order of appending.
/// </summary>
public static class SingletonMgr
{
    private static readonly Dictionary<Type, ISingleton> _singletonTypes = [];
    private static readonly Stack<ISingleton> _singletons = new();
    private static readonly Queue<ISingleton> _updates = new();
    private static readonly Queue<ISingleton> _lateUpdates = new();
    private static readonly Queue<ISingleton> _fixedUpdates = new();

    public static void Register(ISingleton singleton)
    {
        ArgumentNullException.ThrowIfNull(singleton);
        var type = singleton.GetType();
        if (!_singletonTypes.TryAdd(type, singleton))
            throw new InvalidOperationException("already exist singleton: " + type.Name);
        _singletons.Push(singleton);
        if (singleton is ISingletonUpdate)
            _updates.Enqueue(singleton);
        if (singleton is ISingletonLateUpdate)
            _lateUpdates.Enqueue(singleton);
        if (singleton is ISingletonFixedUpdate)
            _fixedUpdates.Enqueue(singleton);
    }

    public static void Update() =>
        Pass<ISingletonUpdate>(_updates, static s => s.Update(), static e => Log.Error("SingletonMgr.Update:{0}", e.ToString()));

    public static void LateUpdate() => Pass<ISingletonLateUpdate>(_lateUpdates, static s => s.LateUpdate(), static e => Log.Error(e));

    public static void FixedUpdate() => Pass<ISingletonFixedUpdate>(_fixedUpdates, static s => s.FixedUpdate(), static e => Log.Error(e));

    // One pass over the members present at its start. A member is re-appended before its step runs, so one it
    // registers from that step lands behind it; disposed members and those without the step leave the queue.
    private static void Pass<TStep>(Queue<ISingleton> queue, Action<TStep> step, Action<Exception> report)
        where TStep : class
    {
        var n = queue.Count;
        for (var i = 0; i < n; i++)
        {
            var s = queue.Dequeue();
            if (s.IsDisposed() || s is not TStep stepper)
                continue;
            queue.Enqueue(s);
            try
            {
                step(stepper);
            }
            catch (Exception e)
            {
                report(e);
            }
        }
    }

    /// <summary>Disposes every registered singleton, most recent first. The queues drop their disposed members on their next pass.</summary>
    public static void Clear()
    {
        while (_singletons.Count > 0)
        {
            var s = _singletons.Pop();
            try
            {
                s.Dispose();
            }
            catch (Exception e)
            {
                // One failing Dispose must not keep the others alive or their types registered (a restart re-registers them).
                Log.Error(e);
            }
        }
        _singletonTypes.Clear();
    }

    /// <summary>Disposes every singleton and loads build scene 0 in place of all loaded scenes.</summary>
    public static void ReStart()
    {
        Clear();
        Scenes.Load(0);
    }
}
