namespace ZD.Net;

/// <summary>
/// The codec of one element type, used by the containers of <see cref="Archive"/>. Filled by
/// <see cref="Archive.Init"/> for the built-in element types and by <see cref="ArchiveTrait.AddStruct{T}"/> for messages.
/// </summary>
public static class ArchiveTrait<T>
{
    public static ReadFunc<T>? Read;
    public static WriteFunc<T>? Write;
    public static CloneFunc<T>? Clone;

    internal static void Set(ReadFunc<T> read, WriteFunc<T> write, CloneFunc<T> clone)
    {
        Read = read;
        Write = write;
        Clone = clone;
    }

    // An empty trait is a registration fault of whoever uses T in a container; say which type it is.
    internal static ReadFunc<T> Reader => Read ?? throw Missing();

    internal static WriteFunc<T> Writer => Write ?? throw Missing();

    internal static CloneFunc<T> Cloner => Clone ?? throw Missing();

    private static InvalidOperationException Missing() =>
        new("No archive trait for " + typeof(T).FullName + "; register it with ArchiveTrait.AddStruct");
}
