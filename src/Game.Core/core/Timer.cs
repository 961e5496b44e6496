using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;

namespace ZD;

/// <summary>
/// The runtime's scheduler of delayed, repeating and frame-counted callbacks, advanced once per frame by the launch
/// component. A timer is keyed by its callback (same target and method), so registering it again re-arms it.
/// A new timer waits in <c>_toAdd</c> until the end of the next update, and advances from the update after.
/// </summary>
public sealed class Timer
{
    /// <summary>The firing timer's firings left, set before each call.</summary>
    public static int repeat;

    public static float time;

    /// <summary>Catch and log callback errors; the failing timer is dropped. Off: the error leaves <see cref="Update"/>.</summary>
    public static bool catchCallbackExceptions;

    /// <summary>While set, updates do nothing at all.</summary>
    public static bool pause;

    /// <summary>0: tick every frame; N: tick every N-th frame.</summary>
    public static byte instevalFrame;

    /// <summary>Frames left until the next tick when <see cref="instevalFrame"/> is used.</summary>
    public static byte curFrame;

    private static float _dt;
    private static Timer? _instance;

    // The wall clock behind Now(); replaced only to pin the time.
    internal static TimeProvider clock = TimeProvider.System;

    private OrderedTable<Delegate, Anymous_T> _items;
    private OrderedTable<Delegate, Anymous_T> _toAdd;
    private List<Anymous_T> _toRemove;
    private List<Anymous_T> _pool;

    private Timer() => Start();

    public static Timer Instance => _instance ??= new Timer();

    /// <summary>The engine's frame counter.</summary>
    public static int CurFrame => EngineTime.FrameCount;

    /// <summary>Active timers, those marked for removal but not yet dropped included.</summary>
    public static int Count => Instance._items.Count;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, truncated.</summary>
    public static long Now() => Instance.GetNow();

    public static void Once(float interval, TimerCallback? cb) => Instance.Add(interval, 1, cb);

    public static void Once(float interval, TimerCallbackWithParam? cb, object? param) => Instance.Add(interval, 1, cb, param);

    public static void Loop(float interval, TimerCallback? cb) => Instance.Add(interval, 0, cb);

    public static void Loop(float interval, TimerCallbackWithParam? cb, object? param) => Instance.Add(interval, 0, cb, param);

    public static void FrameLoop(int frame, TimerCallback? cb) => Instance.Add(frame, 0, cb, frameLoop: true);

    public static void FrameLoop(int frame, TimerCallbackWithParam? cb, object? param) => Instance.Add(frame, 0, cb, param, frameLoop: true);

    /// <summary>Fires once, at the first update in which the timer is active.</summary>
    public static void CallLater(TimerCallback? cb) => Instance.Add(0.001f, 1, cb);

    public static void CallLater(TimerCallbackWithParam? cb, object? param) => Instance.Add(0.001f, 1, cb, param);

    public static void Clear(TimerCallback? cb) => Instance.Remove(cb);

    public static void Clear(TimerCallbackWithParam? cb) => Instance.Remove(cb);

    public static void ClearByClass(Type? type) => Instance.RemoveByClass(type);

    public static void ClearByInstance(object? obj) => Instance.RemoveByInstance(obj);

    public static bool Contains(TimerCallback? cb) => Instance.Exists(cb);

    public static bool Contains(TimerCallbackWithParam? cb) => Instance.Exists(cb);

    public void Add(float interval, int repeat, TimerCallback? cb, bool frameLoop = false)
    {
        if (cb is null)
        {
            WarnNullCallback(interval, repeat);
            return;
        }
        Entry(cb, frameLoop).set(interval, repeat, cb, null);
    }

    public void Add(float interval, int repeat, TimerCallbackWithParam? cb, object? param, bool frameLoop = false)
    {
        if (cb is null)
        {
            WarnNullCallback(interval, repeat);
            return;
        }
        Entry(cb, frameLoop).set(interval, repeat, cb, param);
    }

    public bool Exists(TimerCallback? cb) => ExistsKey(cb);

    public bool Exists(TimerCallbackWithParam? cb) => ExistsKey(cb);

    /// <summary>A pending timer goes at once; an active one stops firing now and leaves at the end of the next update.</summary>
    public void Remove(TimerCallback? cb) => RemoveKey(cb);

    /// <inheritdoc cref="Remove(TimerCallback?)"/>
    public void Remove(TimerCallbackWithParam? cb) => RemoveKey(cb);

    /// <summary>Removes every timer whose callback's target has exactly this run-time type.</summary>
    public void RemoveByClass(Type? type) => RemoveWhere(target => target.GetType() == type);

    /// <summary>Removes every timer whose callback is bound to this very object.</summary>
    public void RemoveByInstance(object? obj) => RemoveWhere(target => ReferenceEquals(target, obj));

    /// <summary>Advances and fires the timers; called by the frame loop only.</summary>
    public void Update()
    {
        if (pause)
            return;
        float dt;
        if (instevalFrame == 0)
        {
            dt = EngineTime.UnscaledDeltaTime;
        }
        else
        {
            curFrame = unchecked((byte)(curFrame - 1));
            _dt += EngineTime.UnscaledDeltaTime;
            if (curFrame != 0)
                return;
            curFrame = instevalFrame;
            dt = _dt;
        }
        _dt = 0;

        if (_items.Count > 0)
            Fire(dt);

        foreach (var entry in _toRemove)
        {
            // Re-armed entries stay. An entry can be listed twice (removed by class or instance, then seen marked
            // by the walk); only the first listing may pool it, or two timers would later share one entry.
            if (entry.deleted && entry.Key is { } key)
            {
                _items.Remove(key);
                ReturnToPool(entry);
            }
        }
        _toRemove.Clear();

        for (var i = 0; i < _toAdd.SlotCount; i++)
        {
            if (_toAdd.IsUsed(i))
                _items.Add(_toAdd.KeyAt(i), _toAdd.ValueAt(i));
        }
        _toAdd.Clear();
    }

    internal long GetNow() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    internal Anymous_T GetFromPool()
    {
        if (_pool.Count == 0)
            return new Anymous_T();
        var entry = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        entry.deleted = false;
        entry.elapsed = 0;
        entry.frameLoop = false;
        return entry;
    }

    internal void ReturnToPool(Anymous_T entry)
    {
        entry.callback = null;
        entry.callbackWithParam = null;
        entry.param = null;
        _pool.Add(entry);
    }

    /// <summary>Back to the state at process start: no timers, settings off, the system clock.</summary>
    internal static void Reset()
    {
        _instance = null;
        repeat = 0;
        time = 0;
        catchCallbackExceptions = pause = false;
        instevalFrame = curFrame = 0;
        _dt = 0;
        clock = TimeProvider.System;
    }

    [MemberNotNull(nameof(_items), nameof(_toAdd), nameof(_toRemove), nameof(_pool))]
    private void Start()
    {
        _items = new OrderedTable<Delegate, Anymous_T>();
        _toAdd = new OrderedTable<Delegate, Anymous_T>();
        _toRemove = [];
        _pool = new List<Anymous_T>(100);
    }

    // The entry to fill for cb: the active one re-armed in place, the pending one, or a fresh pending one.
    private Anymous_T Entry(Delegate cb, bool frameLoop)
    {
        if (_items.TryGetValue(cb, out var entry))
        {
            entry.elapsed = 0;
            entry.deleted = false;
        }
        else if (!_toAdd.TryGetValue(cb, out entry))
        {
            entry = GetFromPool();
            _toAdd.Add(cb, entry);
        }
        entry.frameLoop = frameLoop;
        return entry;
    }

    private void Fire(float dt)
    {
        for (var i = 0; i < _items.SlotCount; i++)
        {
            if (!_items.IsUsed(i))
                continue;
            var entry = _items.ValueAt(i);
            if (entry.deleted)
            {
                _toRemove.Add(entry);
                continue;
            }
            entry.elapsed += entry.frameLoop ? 1 : dt * 1000;
            if (entry.elapsed < entry.interval)
                continue;
            var overshoot = entry.elapsed - entry.interval;
            entry.elapsed = overshoot is >= 0 and <= 0.03f ? overshoot : 0;
            if (entry.repeat > 0 && --entry.repeat == 0)
            {
                entry.deleted = true;
                _toRemove.Add(entry);
            }
            repeat = entry.repeat;
            try
            {
                if (entry.callback is not null)
                    entry.callback();
                else
                    entry.callbackWithParam?.Invoke(entry.param);
            }
            catch (Exception e) when (catchCallbackExceptions)
            {
                entry.deleted = true;
                Log.Warning("Timer: timer(internal=" + entry.interval.ToString(CultureInfo.InvariantCulture) + ", repeat="
                    + entry.repeat.ToString(CultureInfo.InvariantCulture) + ") callback error > " + e.Message);
            }
        }
    }

    private bool ExistsKey(Delegate? cb)
    {
        if (cb is null)
            return false;
        return _toAdd.ContainsKey(cb) || (_items.TryGetValue(cb, out var entry) && !entry.deleted);
    }

    private void RemoveKey(Delegate? cb)
    {
        if (cb is null)
            return;
        if (_toAdd.Remove(cb, out var pending))
            ReturnToPool(pending);
        if (_items.TryGetValue(cb, out var active))
            active.deleted = true;
    }

    private void RemoveWhere(Func<object, bool> matches)
    {
        for (var i = 0; i < _items.SlotCount; i++)
        {
            if (!_items.IsUsed(i))
                continue;
            var entry = _items.ValueAt(i);
            if (_items.KeyAt(i).Target is { } target && matches(target))
            {
                entry.deleted = true;
                _toRemove.Add(entry);
            }
        }
        for (var i = 0; i < _toAdd.SlotCount; i++)
        {
            if (_toAdd.IsUsed(i) && _toAdd.KeyAt(i).Target is { } target && matches(target))
            {
                _toAdd.Remove(_toAdd.KeyAt(i), out var entry);
                ReturnToPool(entry);
            }
        }
    }

    private static void WarnNullCallback(float interval, int repeat) =>
        Log.Warning("Timer callback is null, " + interval.ToString(CultureInfo.InvariantCulture) + "," + repeat.ToString(CultureInfo.InvariantCulture));
}
