namespace ZD;

/// <summary>One dispatcher plus a registry of interface objects looked up by their type's full name.</summary>
public sealed class DEventMgr
{
    internal readonly DEventDispatcher m_dispatcher = new();
    internal readonly Dictionary<string, DEventEntryData> m_entry = [];

    public DEventDispatcher GetDispatcher() => m_dispatcher;

    /// <summary>Registers the object for <typeparamref name="T"/>; a second registration for the same type fails.</summary>
    public void RegWrapInterface<T>(T callerWrap) => m_entry.Add(KeyOf<T>(), new DEventEntryData(callerWrap));

    /// <summary>The object registered for <typeparamref name="T"/>, or T's empty value.</summary>
    public T? GetInterface<T>() =>
        m_entry.TryGetValue(KeyOf<T>(), out var entry) && entry.m_interfaceWrap is T wrap ? wrap : default;

    private static string KeyOf<T>() => typeof(T).FullName ?? typeof(T).Name;
}
