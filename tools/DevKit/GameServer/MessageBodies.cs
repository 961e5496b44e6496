using ZD.Net;

namespace DevKit;

/// <summary>Request and reply bodies: a message's fields as the archive writes them, without type id.</summary>
internal static class MessageBodies
{
    public static byte[] Write(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        using var buf = new ByteBuffer(256);
        message.__write(buf);
        return buf.toBytes(0, -1);
    }

    /// <summary>
    /// Reads the whole body into a new <typeparamref name="T"/>. Bytes left over mean the client wrote it from
    /// another definition of the message, which is refused like a body that runs short.
    /// </summary>
    public static T Read<T>(byte[]? payload)
        where T : IMessage, new()
    {
        var message = new T();
        var bytes = payload ?? [];
        var buf = new ByteBuffer(bytes, 0, bytes.Length);
        message.__read(buf);
        if (buf.avaliable != 0)
            throw new InvalidDataException($"{buf.avaliable} bytes left after {typeof(T).Name}");
        return message;
    }
}
