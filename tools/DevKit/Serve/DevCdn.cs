using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevKit;

/// <summary>
/// The development CDN: static files over the content builder's output on a loopback port, with range requests,
/// and the report endpoint <see cref="ReportPath"/> that takes the HTTP report client's GET requests.
/// </summary>
public sealed class DevCdn : IAsyncDisposable
{
    /// <summary>Where reports go: each GET is kept (its query string) and answered with 204.</summary>
    public const string ReportPath = "/report";

    private const int MaxReportsKept = 1000;

    private readonly WebApplication _app;

    private DevCdn(WebApplication app, string url, System.Collections.Concurrent.ConcurrentQueue<string> reports)
    {
        _app = app;
        Url = url;
        Reports = reports;
    }

    /// <summary>The base URL, e.g. "http://127.0.0.1:8080" (no trailing slash).</summary>
    public string Url { get; }

    /// <summary>The query strings of the latest reports received, oldest first.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Reports { get; }

    /// <summary>
    /// Starts serving <paramref name="root"/>; port 0 picks a free one. <paramref name="filter"/> (for tests) sees every
    /// request first; <paramref name="requestLog"/>, when given, gets one line per request.
    /// </summary>
    public static async Task<DevCdn> StartAsync(string root, int port, Func<HttpContext, RequestDelegate, Task>? filter = null, ILogger? requestLog = null)
    {
        var fullRoot = Path.GetFullPath(root);
        Directory.CreateDirectory(fullRoot);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = fullRoot, WebRootPath = fullRoot });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, LibraryLifetime>();
        var app = builder.Build();
        if (requestLog is not null)
            RequestLog.Use(app, requestLog);
        if (filter is not null)
            app.Use(filter);
        var reports = new System.Collections.Concurrent.ConcurrentQueue<string>();
        app.Map(ReportPath, branch => branch.Run(context =>
        {
            if (!HttpMethods.IsGet(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return Task.CompletedTask;
            }
            reports.Enqueue(context.Request.QueryString.Value ?? "");
            while (reports.Count > MaxReportsKept)
                reports.TryDequeue(out _);
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        }));
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".bundle"] = "application/octet-stream";
        types.Mappings[".hash"] = "text/plain; charset=utf-8";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        types.Mappings[".bytes"] = "application/octet-stream";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(fullRoot),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            // Content changes under the same URL during development; let clients revalidate every time.
            OnPrepareResponse = ctx => ctx.Context.Response.Headers.CacheControl = "no-cache",
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new DevCdn(app, address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/'), reports);
    }

    /// <summary>Stops listening; requests still running when <paramref name="cancel"/> fires are dropped.</summary>
    public Task StopAsync(CancellationToken cancel = default) => _app.StopAsync(cancel);

    public async ValueTask DisposeAsync() => await _app.DisposeAsync().ConfigureAwait(false);
}
