/*
 * Routes string-named events to listeners through a table holding one DEventDelegateData per name.
 * On creates the entry at first registration, Off and ClearByInstance remove handlers from it, and
 * Event looks it up and lets it call its listeners. The SubType methods only join their parts into
 * a single name and forward, so they share the table with plain names. Entries outlive their
 * listeners and leave the table only through Clear. Changes made by a listener while its entry is
 * dispatching are queued or applied by the entry, not here.
 */
namespace ZD;

/// <summary>
/// String-named events with zero to five typed arguments. A dispatch with arguments first runs the entry's
/// no-argument listeners, then the listeners of exactly those argument types.
/// </summary>
public sealed class DEventDispatcher
{
    /// <summary>
    /// Keyed by the full event name, compared ordinally and case-sensitively. A null name throws in
    /// the lookup, while an unknown one is ignored by everything except On, which adds it.
    /// </summary>
    internal readonly Dictionary<string, DEventDelegateData> m_eventTable = [];

    /// <summary>Registers under <paramref name="eventType"/>; false when the handler already listens there.</summary>
    public bool On(string eventType, Delegate handler, bool once = false)
    {
        if (!m_eventTable.TryGetValue(eventType, out var entry))
        {
            entry = new DEventDelegateData(eventType);
            m_eventTable.Add(eventType, entry);
        }
        // The flag belongs to the entry, not the handler, and is written before the duplicate
        // check. Even a call that returns false therefore changes it for the listeners already
        // there.
        entry.IsOnce = once;
        return entry.AddHandler(handler);
    }

    /// <summary>
    /// The cast selects the Delegate overload; without it the call would bind to this same method
    /// and recurse without end.
    /// </summary>
    public bool On(string eventType, Action handler, bool once = false) => On(eventType, (Delegate)handler, once);

    /// <summary>
    /// Dispatch compares a handler's run-time type with exactly Action&lt;T1&gt;. Variance lets an
    /// Action&lt;object&gt; be passed as Action&lt;string&gt; while its run-time type stays
    /// Action&lt;object&gt;, so the handler goes through Exact with the declared type before it is
    /// stored.
    /// </summary>
    public bool On<T1>(string eventType, Action<T1> handler, bool once = false) => On(eventType, DEventHandlers.Exact(handler), once);

    public bool On<T1, T2>(string eventType, Action<T1, T2> handler, bool once = false) => On(eventType, DEventHandlers.Exact(handler), once);

    public bool On<T1, T2, T3>(string eventType, Action<T1, T2, T3> handler, bool once = false) => On(eventType, DEventHandlers.Exact(handler), once);

    public bool On<T1, T2, T3, T4>(string eventType, Action<T1, T2, T3, T4> handler, bool once = false) => On(eventType, DEventHandlers.Exact(handler), once);

    public bool On<T1, T2, T3, T4, T5>(string eventType, Action<T1, T2, T3, T4, T5> handler, bool once = false) => On(eventType, DEventHandlers.Exact(handler), once);

    public bool OnSubType(string? type, string? subType, string? subType2, Delegate handler, bool once = false) =>
        On(GetSubEventName(type, subType, subType2), handler, once);

    public bool OnSubType(string? type, string? subType, string? subType2, Action handler, bool once = false) =>
        On(GetSubEventName(type, subType, subType2), handler, once);

    /// <summary>
    /// Inside, the typed On is a better match than the Delegate one, so the handler still goes
    /// through Exact.
    /// </summary>
    public bool OnSubType<T1>(string? type, string? subType, string? subType2, Action<T1> handler, bool once = false) =>
        On(GetSubEventName(type, subType, subType2), handler, once);

    public bool OnSubType<T1, T2>(string? type, string? subType, string? subType2, Action<T1, T2> handler, bool once = false) =>
        On(GetSubEventName(type, subType, subType2), handler, once);

    public bool OnSubType<T1, T2, T3>(string? type, string? subType, string? subType2, Action<T1, T2, T3> handler, bool once = false) =>
        On(GetSubEventName(type, subType, subType2), handler, once);

    public bool OnSubType<T1, T2, T3, T4>(string? type, string? subType, string? subType2, Action<T1, T2, T3, T4> handler, bool once = false) =>
        On(GetSubEventName(type, subType, subType2), handler, once);

    public bool OnSubType<T1, T2, T3, T4, T5>(string? type, string? subType, string? subType2, Action<T1, T2, T3, T4, T5> handler, bool once = false) =>
        On(GetSubEventName(type, subType, subType2), handler, once);

    /// <summary>
    /// The entry stays even when its last handler goes. During a dispatch of that entry the removal
    /// is only queued, so a handler removed by an earlier listener is still called in the running
    /// pass.
    /// </summary>
    public void Off(string eventType, Delegate handler)
    {
        if (m_eventTable.TryGetValue(eventType, out var entry))
            entry.RmvHandler(handler);
    }

    public void Off(string eventType, Action handler) => Off(eventType, (Delegate)handler);

    /// <summary>
    /// Must convert the handler the same way as On&lt;T1&gt;, since removal searches for a delegate
    /// equal to the stored one.
    /// </summary>
    public void Off<T1>(string eventType, Action<T1> handler) => Off(eventType, DEventHandlers.Exact(handler));

    public void Off<T1, T2>(string eventType, Action<T1, T2> handler) => Off(eventType, DEventHandlers.Exact(handler));

    public void Off<T1, T2, T3>(string eventType, Action<T1, T2, T3> handler) => Off(eventType, DEventHandlers.Exact(handler));

    public void Off<T1, T2, T3, T4>(string eventType, Action<T1, T2, T3, T4> handler) => Off(eventType, DEventHandlers.Exact(handler));

    public void Off<T1, T2, T3, T4, T5>(string eventType, Action<T1, T2, T3, T4, T5> handler) => Off(eventType, DEventHandlers.Exact(handler));

    public void OffSubType(string? type, string? subType, string? subType2, Delegate handler) =>
        Off(GetSubEventName(type, subType, subType2), handler);

    public void OffSubType(string? type, string? subType, string? subType2, Action handler) =>
        Off(GetSubEventName(type, subType, subType2), handler);

    public void OffSubType<T1>(string? type, string? subType, string? subType2, Action<T1> handler) =>
        Off(GetSubEventName(type, subType, subType2), handler);

    public void OffSubType<T1, T2>(string? type, string? subType, string? subType2, Action<T1, T2> handler) =>
        Off(GetSubEventName(type, subType, subType2), handler);

    public void OffSubType<T1, T2, T3>(string? type, string? subType, string? subType2, Action<T1, T2, T3> handler) =>
        Off(GetSubEventName(type, subType, subType2), handler);

    public void OffSubType<T1, T2, T3, T4>(string? type, string? subType, string? subType2, Action<T1, T2, T3, T4> handler) =>
        Off(GetSubEventName(type, subType, subType2), handler);

    public void OffSubType<T1, T2, T3, T4, T5>(string? type, string? subType, string? subType2, Action<T1, T2, T3, T4, T5> handler) =>
        Off(GetSubEventName(type, subType, subType2), handler);

    /// <summary>Empties the entry; it stays in the table, so <see cref="HasListener"/> still answers true.</summary>
    public void OffAll(string eventType)
    {
        // Takes effect at once even in a dispatch: the live list is emptied, so the running pass
        // finds no further listeners.
        if (m_eventTable.TryGetValue(eventType, out var entry))
            entry.Clear();
    }

    public void OffAll(string? type, string? subType, string? subType2) => OffAll(GetSubEventName(type, subType, subType2));

    public void Clear()
    {
        // A running dispatch keeps its own reference to the entry, so dropping the table alone
        // would let it go on calling the old listeners.
        foreach (var entry in m_eventTable.Values)
            entry.Clear();
        m_eventTable.Clear();
    }

    public void ClearByInstance(object instance)
    {
        // Matches on the delegate's Target, so handlers of static methods, whose Target is null,
        // are not affected. Emptied entries stay in the table.
        foreach (var entry in m_eventTable.Values)
            entry.RemoveByInstance(instance);
    }

    /// <summary>
    /// Tells whether the name has been registered since the last Clear, not whether a handler is
    /// still attached.
    /// </summary>
    public bool HasListener(string eventType) => m_eventTable.ContainsKey(eventType);

    /// <summary>
    /// Makes the no-argument pass only; listeners that take arguments are skipped.
    /// </summary>
    public void Event(string eventType)
    {
        if (m_eventTable.TryGetValue(eventType, out var entry))
            entry.Callback();
    }

    /// <summary>
    /// T1 is the compile-time type at the call: Event("hp", 5) reaches Action&lt;int&gt; listeners,
    /// but not Action&lt;long&gt; or Action&lt;object&gt; ones.
    /// </summary>
    public void Event<T1>(string eventType, T1 a1)
    {
        if (m_eventTable.TryGetValue(eventType, out var entry))
        {
            // Two separate passes. Changes queued in the first are applied before the second
            // starts, and an exception from a listener in the first skips the second.
            entry.Callback();
            entry.Callback(a1);
        }
    }

    public void Event<T1, T2>(string eventType, T1 a1, T2 a2)
    {
        if (m_eventTable.TryGetValue(eventType, out var entry))
        {
            entry.Callback();
            entry.Callback(a1, a2);
        }
    }

    public void Event<T1, T2, T3>(string eventType, T1 a1, T2 a2, T3 a3)
    {
        if (m_eventTable.TryGetValue(eventType, out var entry))
        {
            entry.Callback();
            entry.Callback(a1, a2, a3);
        }
    }

    public void Event<T1, T2, T3, T4>(string eventType, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (m_eventTable.TryGetValue(eventType, out var entry))
        {
            entry.Callback();
            entry.Callback(a1, a2, a3, a4);
        }
    }

    /// <summary>
    /// Five arguments is the upper limit. A further arity needs its own On, Off and Event here and
    /// a matching Callback in DEventDelegateData.
    /// </summary>
    public void Event<T1, T2, T3, T4, T5>(string eventType, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (m_eventTable.TryGetValue(eventType, out var entry))
        {
            entry.Callback();
            entry.Callback(a1, a2, a3, a4, a5);
        }
    }

    public void EventSubType(string? type, string? subType, string? subType2) =>
        Event(GetSubEventName(type, subType, subType2));

    /// <summary>
    /// The third text is always part of the name: EventSubType("bag", "add", "7") sends no
    /// argument, while EventSubType("bag", "add", null, "7") sends "7" to "bag_add".
    /// </summary>
    public void EventSubType<T1>(string? type, string? subType, string? subType2, T1 a1) =>
        Event(GetSubEventName(type, subType, subType2), a1);

    public void EventSubType<T1, T2>(string? type, string? subType, string? subType2, T1 a1, T2 a2) =>
        Event(GetSubEventName(type, subType, subType2), a1, a2);

    public void EventSubType<T1, T2, T3>(string? type, string? subType, string? subType2, T1 a1, T2 a2, T3 a3) =>
        Event(GetSubEventName(type, subType, subType2), a1, a2, a3);

    public void EventSubType<T1, T2, T3, T4>(string? type, string? subType, string? subType2, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Event(GetSubEventName(type, subType, subType2), a1, a2, a3, a4);

    public void EventSubType<T1, T2, T3, T4, T5>(string? type, string? subType, string? subType2, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Event(GetSubEventName(type, subType, subType2), a1, a2, a3, a4, a5);

    /// <summary>"type_subType", then "_subType2" when that is given; absent parts read as empty text.</summary>
    public static string GetSubEventName(string? type, string? subType, string? subType2)
    {
        // ("bag", "add", null) gives "bag_add", ("bag", "add", "7") gives "bag_add_7", and three
        // nulls give "_", so the result is never null. Parts are not escaped: ("bag_add", "7",
        // null) also gives "bag_add_7" and reaches the same entry.
        var name = string.Concat(type, "_", subType);
        return string.IsNullOrEmpty(subType2) ? name : string.Concat(name, "_", subType2);
    }
}
