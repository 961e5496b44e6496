namespace ZD.Net;

/// <summary>Turns a message type id into a fresh message; the first registration of an id wins.</summary>
public static class MessageFactory
{
    internal static readonly Dictionary<int, MessageCreator> Creators = [];

    public static bool Add(int type, MessageCreator func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return Creators.TryAdd(type, func);
    }

    /// <summary>A new message of <paramref name="type"/>, or none for an id nobody registered.</summary>
    public static IMessage? Create(int type) => Creators.TryGetValue(type, out var creator) ? creator() : null;
}
