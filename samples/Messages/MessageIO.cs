using ZD.Net;

namespace ZD.Messages;

/// <summary>
/// Reads and writes one message of a known type: its type id, then its body. Reading this way needs no message
/// factory, so a server hosted in the client's process never registers (and never shadows) the client's types.
/// </summary>
public static class MessageIO
{
    public static T Read<T>(ByteBuffer? body)
        where T : IMessage, new()
    {
        if (body is null)
            throw new FormatException($"no {typeof(T).Name}: the body is empty");
        var message = new T();
        var id = body.getInt32();
        if (id != message.__id())
            throw new FormatException($"no {typeof(T).Name}: the body holds type {id}");
        message.__read(body);
        return message;
    }

    public static ByteBuffer Write(IMessage message)
    {
        var buf = new ByteBuffer(64);
        Archive.Write(buf, message);
        return buf;
    }
}
