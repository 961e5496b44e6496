using System.Net;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// An HTTP request whose task completes on the main thread (through its queue), whatever thread the
/// transfer ran on. Transport failures and error statuses are results, not exceptions; only a bad URL
/// (thrown at once) and cancellation end the task otherwise.
/// </summary>
public sealed class WebRequest
{
    /// <summary>Largest response body read by default; a longer one fails the request.</summary>
    public const int DefaultMaxResponseBytes = 16 * 1024 * 1024;

    private static readonly HttpClient _client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    /// <summary>Changeable until the request is sent.</summary>
    public string Url { get; set; }

    public string Method { get; }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    public int MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>A "Content-Type" header to send, with an empty body for a GET; none when null.</summary>
    public string? ContentType { get; set; }

    public static Task<WebResponse> GetAsync(string url, CancellationToken cancellationToken = default) => new WebRequest(url).SendAsync(cancellationToken);

    /// <summary>Sends the request; throws <see cref="ArgumentException"/> at once when <see cref="Url"/> is not an absolute http or https URL.</summary>
    public Task<WebResponse> SendAsync(CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"\"{Url}\" is not an absolute http or https URL", nameof(Url));
        var request = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (ContentType is not null)
        {
            request.Content = new ByteArrayContent([]);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        var done = new TaskCompletionSource<WebResponse>();
        _ = TransferAsync(request, Timeout, MaxResponseBytes, done, cancellationToken);
        return done.Task;
    }

    private static async Task TransferAsync(HttpRequestMessage request, TimeSpan timeout, int maxBytes, TaskCompletionSource<WebResponse> done, CancellationToken cancellationToken)
    {
        WebResponse? result = null;
        using (request)
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
        {
            if (timeout > TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan)
                limit.CancelAfter(timeout);
            try
            {
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                var body = await ReadBodyAsync(response, maxBytes, limit.Token).ConfigureAwait(false);
                var error = status >= 400 ? $"HTTP {status} {response.ReasonPhrase ?? ((HttpStatusCode)status).ToString()}"
                    : body is null ? $"The response is longer than {maxBytes} bytes"
                    : null;
                result = new WebResponse(status, error, body ?? []);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                result = new WebResponse(0, "Request timeout", []);
            }
            catch (OperationCanceledException)
            {
                // Cancelled by the caller.
            }
            catch (HttpRequestException ex)
            {
                result = new WebResponse(0, ex.Message, []);
            }
            catch (Exception ex)
            {
                // Anything else (a socket torn down under us, a disposed stream) is still an answer for the caller:
                // the request must never be left waiting, nor this task end faulted with nobody observing it.
                result = new WebResponse(0, ex.Message, []);
            }
        }
        MainThreadQueue.Main.Post(() =>
        {
            if (result is not null)
                done.TrySetResult(result);
            else
                done.TrySetCanceled(cancellationToken);
        });
    }

    /// <summary>The body, or null when it is longer than <paramref name="maxBytes"/>; the buffer grows with the bytes that arrive, whatever the headers claim.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpResponseMessage response, int maxBytes, CancellationToken cancellationToken)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
