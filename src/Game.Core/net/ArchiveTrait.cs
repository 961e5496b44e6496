namespace ZD.Net;

public static class ArchiveTrait
{
    /// <summary>
    /// Makes message type <typeparamref name="T"/> usable inside containers: read without a type id into the
    /// target, creating the message when the target is empty.
    /// </summary>
    public static void AddStruct<T>()
        where T : IMessage, new()
    {
        ArchiveTrait<T>.Set(
            static (ByteBuffer buf, ref T value) =>
            {
                value ??= new T();
                Archive.ReadBody(buf, value);
            },
            static (buf, value) =>
            {
                ArgumentNullException.ThrowIfNull(value);
                value.__write(buf);
            },
            static O => O is null ? default! : (T)O.__clone());
    }
}
