/*
 * Runs a small web server inside the test process, so that code which sends reports can be pointed
 * at BaseUrl and checked for what it sent. The constructor returns only once the server has
 * started. From then on request handlers append to one list, which the test reads back through
 * Targets and LastQuery under the same lock. Disposing shuts the server down.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ZD.Tests.Platform;

/// <summary>A report endpoint on loopback that records every request target as it arrived; paths under "/fail" answer 500.</summary>
public sealed class ReportServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly List<(string Target, IQueryCollection Query)> _received = [];

    public ReportServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // start.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(context =>
        {
            // Recording comes before the answer is written, so a client that has its response
            // finds its request listed.
            lock (_received)
                _received.Add((context.Features.Get<IHttpRequestFeature>()!.RawTarget, context.Request.Query));
            context.Response.StatusCode = context.Request.Path.StartsWithSegments("/fail") ? 500 : 200;
            return context.Response.WriteAsync("ok");
        });
        // Off the test's main-thread context, which nobody pumps while we block here.
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public IReadOnlyList<string> Targets
    {
        get
        {
            lock (_received)
                return [.. _received.Select(r => r.Target)];
        }
    }

    public IQueryCollection LastQuery
    {
        get
        {
            // Throws if no request has arrived yet.
            lock (_received)
                return _received[^1].Query;
        }
    }

    public void Dispose() => Task.Run(async () => await _app.DisposeAsync()).GetAwaiter().GetResult();
}
