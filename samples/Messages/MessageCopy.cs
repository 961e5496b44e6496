using ZD.Net;

namespace ZD.Messages;

/// <summary>
/// Pushes decode through the process-wide message factory, where the first registration of a type id wins: after
/// the game module is loaded again (or beside a server that shares the process) a push may come as the same
/// message from another load of this assembly. Such a message is copied into this load's type through its bytes.
/// </summary>
public static class MessageCopy
{
    public static T? As<T>(object? message)
        where T : IMessage, new()
    {
        if (message is T typed)
            return typed;
        if (message is not IMessage other)
            return default;
        var copy = new T();
        if (other.__id() != copy.__id() || other.GetType().FullName != typeof(T).FullName)
            return default;
        byte[] bytes;
        using (var written = new ByteBuffer(64))
        {
            other.__write(written);
            bytes = written.toBytes(0, -1);
        }
        using var read = new ByteBuffer(bytes, 0, bytes.Length);
        copy.__read(read);
        return copy;
    }
}
