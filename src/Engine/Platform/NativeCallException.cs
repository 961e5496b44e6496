namespace Engine;

/// <summary>A native class or method that is not there, or a native call that failed.</summary>
public sealed class NativeCallException : Exception
{
    public NativeCallException()
    {
    }

    public NativeCallException(string message)
        : base(message)
    {
    }

    public NativeCallException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
