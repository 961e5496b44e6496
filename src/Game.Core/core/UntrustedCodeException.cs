namespace ZD;

/// <summary>A code module was refused before loading: no key to check it with, no signature, or a signature that does not match.</summary>
public sealed class UntrustedCodeException : Exception
{
    public UntrustedCodeException(string message)
        : base(message)
    {
    }

    public UntrustedCodeException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public UntrustedCodeException()
    {
    }
}
