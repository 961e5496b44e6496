namespace Engine;

/// <summary>A bundle's bytes do not match its catalog entry (size or SHA-256).</summary>
public sealed class BundleVerificationException : Exception
{
    public BundleVerificationException(string message)
        : base(message)
    {
    }

    public BundleVerificationException()
    {
    }

    public BundleVerificationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
