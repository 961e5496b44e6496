namespace Engine;

/// <summary>A catalog, hash or bundle could not be fetched.</summary>
public sealed class ContentDownloadException : Exception
{
    public ContentDownloadException(string message)
        : base(message)
    {
    }

    public ContentDownloadException()
    {
    }

    public ContentDownloadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The HTTP status when the server answered with an error, else null.</summary>
    public int? HttpStatus { get; init; }
}
