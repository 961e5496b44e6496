/*
 * Gives static access to an event dispatcher, so callers subscribe, unsubscribe and raise events
 * without holding an instance. Calls go through D to the dispatcher inside the one manager that
 * each closed type owns, and the listeners live there, not here. Because TSpace is the derived
 * class itself, Dispatcher.On and NetDispatcher.Event work on different managers, and a shared
 * event name does not connect them. The methods only forward their arguments and return the
 * dispatcher's result, so matching and ordering rules belong to DEventDispatcher.
 */
namespace ZD;

/// <summary>
/// A process-wide event space: static operations over one <see cref="DEventMgr"/> of its own. Each derived facade
/// (<see cref="Dispatcher"/>, <see cref="NetDispatcher"/>) is a separate closed type and so a separate space.
/// </summary>
public abstract class DEventSpace<TSpace>
    where TSpace : DEventSpace<TSpace>
{
    /// <summary>
    /// A static field of a generic type exists once per type argument, so
    /// DEventSpace&lt;Dispatcher&gt; and DEventSpace&lt;NetDispatcher&gt; each get their own
    /// manager. Moving it to a non-generic base would merge the spaces. It is never replaced, so
    /// listeners stay registered until something removes them.
    /// </summary>
    private static readonly DEventMgr m_mgr = new();

    /// <summary>
    /// Limits subclassing to this assembly; derived classes serve only as a type argument and a
    /// name to call through.
    /// </summary>
    private protected DEventSpace()
    {
    }

    /// <summary>
    /// Reads the manager's single dispatcher on each use, so On, Off and Event in one space meet
    /// the same listeners.
    /// </summary>
    private static DEventDispatcher D => m_mgr.GetDispatcher();

    /// <summary>
    /// Takes handlers whose static type is not one of the Action forms below, such as a custom
    /// delegate or a variable typed Delegate. C# has no implicit conversion from a custom delegate
    /// to Action, so these calls would not compile without this overload.
    /// </summary>
    public static bool On(string eventType, Delegate handler, bool once = false) => D.On(eventType, handler, once);

    public static bool On(string eventType, Action handler, bool once = false) => D.On(eventType, handler, once);

    /// <summary>
    /// T1 comes from the handler's static type: an Action&lt;int&gt; variable gives T1 = int, with
    /// no type argument written at the call.
    /// </summary>
    public static bool On<T1>(string eventType, Action<T1> handler, bool once = false) => D.On(eventType, handler, once);

    public static bool On<T1, T2>(string eventType, Action<T1, T2> handler, bool once = false) => D.On(eventType, handler, once);

    public static bool On<T1, T2, T3>(string eventType, Action<T1, T2, T3> handler, bool once = false) => D.On(eventType, handler, once);

    public static bool On<T1, T2, T3, T4>(string eventType, Action<T1, T2, T3, T4> handler, bool once = false) => D.On(eventType, handler, once);

    /// <summary>
    /// Five arguments is the widest form here, as in Event and in the action table of
    /// DEventHandlers; a sixth would have to be added to them together.
    /// </summary>
    public static bool On<T1, T2, T3, T4, T5>(string eventType, Action<T1, T2, T3, T4, T5> handler, bool once = false) => D.On(eventType, handler, once);

    /// <summary>
    /// The event is named by three parts, each of which may be null, instead of one string; the
    /// dispatcher does the combining.
    /// </summary>
    public static bool OnSubType(string? type, string? subType, string? subType2, Action handler, bool once = false) =>
        D.OnSubType(type, subType, subType2, handler, once);

    public static bool OnSubType<T1>(string? type, string? subType, string? subType2, Action<T1> handler, bool once = false) =>
        D.OnSubType(type, subType, subType2, handler, once);

    public static bool OnSubType<T1, T2>(string? type, string? subType, string? subType2, Action<T1, T2> handler, bool once = false) =>
        D.OnSubType(type, subType, subType2, handler, once);

    public static bool OnSubType<T1, T2, T3>(string? type, string? subType, string? subType2, Action<T1, T2, T3> handler, bool once = false) =>
        D.OnSubType(type, subType, subType2, handler, once);

    public static bool OnSubType<T1, T2, T3, T4>(string? type, string? subType, string? subType2, Action<T1, T2, T3, T4> handler, bool once = false) =>
        D.OnSubType(type, subType, subType2, handler, once);

    public static bool OnSubType<T1, T2, T3, T4, T5>(string? type, string? subType, string? subType2, Action<T1, T2, T3, T4, T5> handler, bool once = false) =>
        D.OnSubType(type, subType, subType2, handler, once);

    /// <summary>
    /// Delegates are equal when target and method match, so keep the handler you registered: a
    /// lambda written out again at the Off call is a different method.
    /// </summary>
    public static void Off(string eventType, Delegate handler) => D.Off(eventType, handler);

    public static void Off(string eventType, Action handler) => D.Off(eventType, handler);

    public static void Off<T1>(string eventType, Action<T1> handler) => D.Off(eventType, handler);

    public static void Off<T1, T2>(string eventType, Action<T1, T2> handler) => D.Off(eventType, handler);

    public static void Off<T1, T2, T3>(string eventType, Action<T1, T2, T3> handler) => D.Off(eventType, handler);

    public static void Off<T1, T2, T3, T4>(string eventType, Action<T1, T2, T3, T4> handler) => D.Off(eventType, handler);

    public static void Off<T1, T2, T3, T4, T5>(string eventType, Action<T1, T2, T3, T4, T5> handler) => D.Off(eventType, handler);

    /// <summary>
    /// Takes the same three name parts as OnSubType, in the same order.
    /// </summary>
    public static void OffSubType(string? type, string? subType, string? subType2, Action handler) =>
        D.OffSubType(type, subType, subType2, handler);

    public static void OffSubType<T1>(string? type, string? subType, string? subType2, Action<T1> handler) =>
        D.OffSubType(type, subType, subType2, handler);

    public static void OffSubType<T1, T2>(string? type, string? subType, string? subType2, Action<T1, T2> handler) =>
        D.OffSubType(type, subType, subType2, handler);

    public static void OffSubType<T1, T2, T3>(string? type, string? subType, string? subType2, Action<T1, T2, T3> handler) =>
        D.OffSubType(type, subType, subType2, handler);

    public static void OffSubType<T1, T2, T3, T4>(string? type, string? subType, string? subType2, Action<T1, T2, T3, T4> handler) =>
        D.OffSubType(type, subType, subType2, handler);

    public static void OffSubType<T1, T2, T3, T4, T5>(string? type, string? subType, string? subType2, Action<T1, T2, T3, T4, T5> handler) =>
        D.OffSubType(type, subType, subType2, handler);

    /// <summary>
    /// An argument typed string binds here and is taken as an event name; the same string typed as
    /// object would bind to the OffAll that takes an instance.
    /// </summary>
    public static void OffAll(string eventType) => D.OffAll(eventType);

    /// <summary>
    /// Names a single event by its three parts; these are not three separate event names.
    /// </summary>
    public static void OffAll(string? type, string? subType, string? subType2) => D.OffAll(type, subType, subType2);

    /// <summary>Removes every listener bound to <paramref name="ins"/> from this event space.</summary>
    public static void OffAll(object ins) => D.ClearByInstance(ins);

    public static void Event(string eventType) => D.Event(eventType);

    /// <summary>
    /// T1 is the argument's static type, not its runtime type: passing 5 gives int, while the same
    /// 5 held in an object variable gives object. Write the type argument when the listener's
    /// parameter type differs from the expression's, or when passing a bare null, from which
    /// nothing can be inferred.
    /// </summary>
    public static void Event<T1>(string eventType, T1 a1) => D.Event(eventType, a1);

    public static void Event<T1, T2>(string eventType, T1 a1, T2 a2) => D.Event(eventType, a1, a2);

    public static void Event<T1, T2, T3>(string eventType, T1 a1, T2 a2, T3 a3) => D.Event(eventType, a1, a2, a3);

    public static void Event<T1, T2, T3, T4>(string eventType, T1 a1, T2 a2, T3 a3, T4 a4) => D.Event(eventType, a1, a2, a3, a4);

    public static void Event<T1, T2, T3, T4, T5>(string eventType, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => D.Event(eventType, a1, a2, a3, a4, a5);

    public static void EventSubType(string? type, string? subType, string? subType2) => D.EventSubType(type, subType, subType2);

    /// <summary>
    /// The first three arguments always form the name and the payload starts at the fourth, so a
    /// fourth string is data and makes T1 string.
    /// </summary>
    public static void EventSubType<T1>(string? type, string? subType, string? subType2, T1 a1) =>
        D.EventSubType(type, subType, subType2, a1);

    public static void EventSubType<T1, T2>(string? type, string? subType, string? subType2, T1 a1, T2 a2) =>
        D.EventSubType(type, subType, subType2, a1, a2);

    public static void EventSubType<T1, T2, T3>(string? type, string? subType, string? subType2, T1 a1, T2 a2, T3 a3) =>
        D.EventSubType(type, subType, subType2, a1, a2, a3);

    public static void EventSubType<T1, T2, T3, T4>(string? type, string? subType, string? subType2, T1 a1, T2 a2, T3 a3, T4 a4) =>
        D.EventSubType(type, subType, subType2, a1, a2, a3, a4);

    public static void EventSubType<T1, T2, T3, T4, T5>(string? type, string? subType, string? subType2, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        D.EventSubType(type, subType, subType2, a1, a2, a3, a4, a5);

    /// <summary>
    /// Calls the dispatcher type's static method and reads nothing from this space, so the result
    /// does not depend on which facade it is called through.
    /// </summary>
    public static string GetSubEventName(string? type, string? subType, string? subType2) =>
        DEventDispatcher.GetSubEventName(type, subType, subType2);

    /// <summary>Nothing can register interfaces here, so this is always T's empty value.</summary>
    public static T? Get<T>() => m_mgr.GetInterface<T>();
}
