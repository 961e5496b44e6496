namespace ZD.Net;

/// <summary>Turns a message type id into a fresh message; the first registration of an id wins.</summary>
public static class MessageFactory
{
    internal static readonly Dictionary<int, MessageCreator> Creators = [];

    // Message definitions are shared with the dev game server, which registers and decodes on its own threads.
    private static readonly Lock s_gate = new();

    public static bool Add(int type, MessageCreator func)
    {
        ArgumentNullException.ThrowIfNull(func);
        lock (s_gate)
            return Creators.TryAdd(type, func);
    }

    /// <summary>A new message of <paramref name="type"/>, or none for an id nobody registered.</summary>
    public static IMessage? Create(int type)
    {
        MessageCreator? creator;
        lock (s_gate)
            Creators.TryGetValue(type, out creator);
        return creator?.Invoke();
    }
}
