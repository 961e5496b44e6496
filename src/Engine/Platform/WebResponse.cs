using System.Text;

namespace Engine;

/// <summary>The outcome of a <see cref="WebRequest"/>: the status (0 when no response came), the transport's error text, and the body.</summary>
public sealed class WebResponse
{
    internal WebResponse(int statusCode, string? error, byte[] body)
    {
        StatusCode = statusCode;
        Error = error;
        Body = body;
    }

    /// <summary>The HTTP status; 0 when the request failed before a response came.</summary>
    public int StatusCode { get; }

    /// <summary>Null on success; otherwise what went wrong (no connection, a time-out, an HTTP status of 400 or more).</summary>
    public string? Error { get; }

    /// <summary>A response came with a status below 400 and its body was read whole.</summary>
    public bool IsSuccess => Error is null;

    public ReadOnlyMemory<byte> Body { get; }

    public string Text => Encoding.UTF8.GetString(Body.Span);
}
