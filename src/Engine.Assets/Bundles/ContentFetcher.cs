using System.Net;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// HTTP for the asset system: small files (catalogs, hashes) into memory and bundles into the cache,
/// verified while they stream, with a bounded number of attempts and of downloads at once.
/// </summary>
public sealed class ContentFetcher
{
    private const int BufferSize = 1 << 16;
    private readonly HttpClient _http;
    private readonly DownloadGate _gate;

    public ContentFetcher(HttpClient http, int maxConcurrentDownloads = 4, int attempts = 3, TimeSpan? retryDelay = null)
    {
        _http = http;
        _gate = new DownloadGate(maxConcurrentDownloads);
        Attempts = Math.Max(1, attempts);
        RetryDelay = retryDelay ?? TimeSpan.FromMilliseconds(200);
    }

    public int MaxConcurrentDownloads => _gate.Limit;

    /// <summary>Bundle downloads running right now.</summary>
    public int RunningDownloads => _gate.Running;

    public int Attempts { get; }

    public TimeSpan RetryDelay { get; }

    /// <summary>
    /// How long a response body may send nothing before the attempt fails. The client's own time-out ends once the
    /// headers are in, so without this a server that stops sending would hold the download (and its slot) for ever.
    /// </summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Fetches a small file whole; a body larger than <paramref name="maxBytes"/> fails rather than filling memory.</summary>
    public async Task<byte[]> GetBytesAsync(ContentWebRequest request, long maxBytes, CancellationToken cancellationToken = default)
    {
        Exception? last = null;
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            try
            {
                using var response = await SendAsync(request, cancellationToken).ConfigureAwait(false);
                if (response.Content.Headers.ContentLength is long length && length > maxBytes)
                    throw new ContentDownloadException($"{request.Url} is {length} bytes, more than the {maxBytes} allowed");
                await using var body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
                using var memory = new MemoryStream();
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                var buffer = new byte[BufferSize];
                int read;
                while ((read = await ReadSomeAsync(body, buffer, idle).ConfigureAwait(false)) > 0)
                {
                    if (memory.Length + read > maxBytes)
                        throw new ContentDownloadException($"{request.Url} is more than the {maxBytes} bytes allowed");
                    memory.Write(buffer, 0, read);
                }
                return memory.ToArray();
            }
            catch (Exception ex) when (IsTransferFailure(ex, cancellationToken))
            {
                last = ex;
                if (ex is ContentDownloadException { HttpStatus: 404 } || attempt == Attempts)
                    break;
                await Task.Delay(RetryDelay * attempt, cancellationToken).ConfigureAwait(false);
            }
        }
        throw Wrap(request.Url, last!);
    }

    /// <summary>
    /// Downloads a bundle into the cache and returns its path. The bytes land in a temporary file and are renamed into
    /// place only when size and SHA-256 match; any failure leaves the cache as it was.
    /// </summary>
    public async Task<string> DownloadBundleAsync(BundleInfo bundle, ContentWebRequest request, BundleCache cache, Action<long>? progress = null, int priority = 0, CancellationToken cancellationToken = default)
    {
        Exception? last = null;
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            await _gate.EnterAsync(priority, cancellationToken).ConfigureAwait(false);
            string? temp = null;
            long received = 0;
            try
            {
                // Inside the try: a cache folder that cannot be made must still give the slot back.
                temp = cache.NewTempPath(bundle);
                received = await DownloadOnceAsync(bundle, request, temp, n => { received += n; progress?.Invoke(n); }, cancellationToken).ConfigureAwait(false);
                return cache.Commit(bundle, temp);
            }
            catch (Exception ex) when (IsTransferFailure(ex, cancellationToken))
            {
                last = ex;
            }
            finally
            {
                _gate.Exit();
                if (temp is not null)
                    AtomicFile.TryDelete(temp);
            }
            // This attempt's bytes no longer count towards the progress.
            progress?.Invoke(-received);
            if (attempt < Attempts)
                await Task.Delay(RetryDelay * attempt, cancellationToken).ConfigureAwait(false);
        }
        throw last is BundleVerificationException
            ? new BundleVerificationException($"{last.Message} (after {Attempts} attempts)", last)
            : Wrap(request.Url, last!, $"Downloading bundle {bundle.BundleName} failed after {Attempts} attempts");
    }

    private async Task<long> DownloadOnceAsync(BundleInfo bundle, ContentWebRequest request, string temp, Action<long> progress, CancellationToken cancellationToken)
    {
        using var response = await SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength is long length && length != bundle.Size)
            throw new BundleVerificationException($"Bundle {bundle.BundleName} from {request.Url} is {length} bytes, the catalog says {bundle.Size}");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        long total = 0;
        await using (var body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false))
        await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, FileOptions.Asynchronous))
        {
            var buffer = new byte[BufferSize];
            int read;
            while ((read = await ReadBodyAsync(body, buffer, bundle, request.Url, total, idle).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > bundle.Size)
                    throw new BundleVerificationException($"Bundle {bundle.BundleName} from {request.Url} is longer than the {bundle.Size} bytes the catalog says");
                hash.AppendData(buffer, 0, read);
                await file.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                progress(read);
            }
            await file.FlushAsync(cancellationToken).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
        }
        if (total != bundle.Size)
            throw new ContentDownloadException($"Bundle {bundle.BundleName} from {request.Url} was cut off after {total} of {bundle.Size} bytes");
        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (!string.Equals(actual, BundleCache.NormalizeHash(bundle.Sha256), StringComparison.Ordinal))
            throw new BundleVerificationException($"Bundle {bundle.BundleName} from {request.Url} has SHA-256 {actual}, the catalog says {BundleCache.NormalizeHash(bundle.Sha256)}");
        return total;
    }

    private async Task<int> ReadBodyAsync(Stream body, byte[] buffer, BundleInfo bundle, string url, long total, CancellationTokenSource idle)
    {
        try
        {
            return await ReadSomeAsync(body, buffer, idle).ConfigureAwait(false);
        }
        catch (IOException ex)
        {
            throw new ContentDownloadException($"Bundle {bundle.BundleName} from {url} was cut off after {total} of {bundle.Size} bytes ({ex.Message})", ex);
        }
    }

    /// <summary>One read of a body, failing (as a time-out) when nothing arrives within <see cref="StallTimeout"/>.</summary>
    private async Task<int> ReadSomeAsync(Stream body, byte[] buffer, CancellationTokenSource idle)
    {
        idle.CancelAfter(StallTimeout);
        return await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
    }

    private async Task<HttpResponseMessage> SendAsync(ContentWebRequest request, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ContentDownloadException($"Not an http(s) URL: {request.Url}");
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        foreach (var (name, value) in request.Headers)
            message.Headers.TryAddWithoutValidation(name, value);
        var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            var status = response.StatusCode;
            response.Dispose();
            throw new ContentDownloadException($"HTTP {(int)status} {ReasonOf(status)} for {request.Url}") { HttpStatus = (int)status };
        }
        return response;
    }

    private static string ReasonOf(HttpStatusCode status) => status.ToString();

    // Everything a broken server or network can cause; cancellation by the caller is not retried.
    private static bool IsTransferFailure(Exception ex, CancellationToken cancellationToken) =>
        ex is HttpRequestException or IOException or ContentDownloadException or BundleVerificationException
        || (ex is OperationCanceledException && !cancellationToken.IsCancellationRequested);

    private static Exception Wrap(string url, Exception ex, string? prefix = null) => ex switch
    {
        ContentDownloadException cde when prefix is null => cde,
        ContentDownloadException cde => new ContentDownloadException($"{prefix}: {cde.Message}", cde) { HttpStatus = cde.HttpStatus },
        OperationCanceledException => new ContentDownloadException($"{prefix ?? "Request"}: {url} timed out", ex),
        _ => new ContentDownloadException($"{prefix ?? "Request"}: {url}: {ex.Message}", ex),
    };
}
