namespace Engine;

/// <summary>A web request the asset system is about to send; the request hook may rewrite its URL or add headers.</summary>
public sealed class ContentWebRequest
{
    public ContentWebRequest(string url) => Url = url;

    public string Url { get; set; }

    public string Method { get; } = "GET";

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
}
