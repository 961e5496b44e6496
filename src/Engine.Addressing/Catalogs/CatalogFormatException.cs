namespace Engine;

/// <summary>A catalog (or the built-in settings) that cannot be used, with the reason and where it came from.</summary>
public sealed class CatalogFormatException : Exception
{
    public CatalogFormatException(string message)
        : base(message)
    {
    }

    public CatalogFormatException()
    {
    }

    public CatalogFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
