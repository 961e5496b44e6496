/*
 * Runs a full asset system against a local server that damages bundle responses, then repairs the
 * server and loads again. The handler breaks only bundle requests while the broken flag is set, so
 * the catalogs still arrive and initialization succeeds. Each case checks the error text, the
 * request count, the empty cache and the open bundle count before it releases the handle and
 * retries. A separate test covers the slot limit on the gate alone.
 */
using DevKit;
using Microsoft.AspNetCore.Http;

namespace Engine.Assets.Tests;

/// <summary>Broken servers: each fault fails the handle, leaves nothing in the cache, and a retry succeeds once the server is right.</summary>
public sealed class DownloadFaultTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Fault
    {
        WrongBytes,
        CutOff,
        NotFound,
        ServerStops,
        Stalls,
    }

    [Theory]
    [InlineData(Fault.WrongBytes, "SHA-256")]
    [InlineData(Fault.CutOff, "cut off")]
    [InlineData(Fault.NotFound, "HTTP 404")]
    [InlineData(Fault.ServerStops, "failed after 2 attempts")]
    [InlineData(Fault.Stalls, "timed out")]
    public async Task A_broken_download_fails_cleanly_and_a_later_retry_succeeds(Fault fault, string reason)
    {
        // The build must come first: the server serves its output, and CreateSystem lists the
        // built-in bundles from it.
        _f.Build();
        var broken = true;
        var brokenAnswers = 0;
        // Declared before the assignment so that the handler can capture the variable and stop the
        // server it runs in.
        DevCdn? cdn = null;
        cdn = await DevCdn.StartAsync(_f.Output, 0, async (context, next) =>
        {
            // Reading the flag per request lets the same server recover in the middle of the test.
            if (!broken || !context.Request.Path.Value!.EndsWith(".bundle", StringComparison.Ordinal))
            {
                await next(context);
                return;
            }
            Interlocked.Increment(ref brokenAnswers);
            var bytes = await File.ReadAllBytesAsync(Path.Combine(_f.Output, context.Request.Path.Value!.TrimStart('/')));
            switch (fault)
            {
                case Fault.WrongBytes:
                    // The length stays right and only the last byte differs, so the fault surfaces
                    // at the hash check.
                    bytes[^1] ^= 0xFF;
                    await context.Response.Body.WriteAsync(bytes);
                    break;
                case Fault.CutOff:
                    // Honest length header, half a body: the client sees the connection end early.
                    context.Response.ContentLength = bytes.Length;
                    await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                    await context.Response.Body.FlushAsync();
                    // The pause gives the flushed half time to reach the client before the
                    // connection is aborted.
                    await Task.Delay(100);
                    context.Abort();
                    break;
                case Fault.NotFound:
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    break;
                case Fault.ServerStops:
                    context.Response.ContentLength = bytes.Length;
                    await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                    await context.Response.Body.FlushAsync();
                    await Task.Delay(100);
                    context.Abort();
                    // The stop runs in the background because awaiting it here could make the
                    // server wait for this very request.
                    _ = Task.Run(() => cdn!.StopAsync());
                    break;
                case Fault.Stalls:
                    // Half a body, then silence on an open connection.
                    context.Response.ContentLength = bytes.Length;
                    await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                    await context.Response.Body.FlushAsync();
                    // The wait ends when the client gives up and the request is aborted. The
                    // continuation absorbs the cancellation, so the handler returns normally.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                    break;
            }
        });
        var url = cdn.Url;
        using var system = _f.CreateSystem(url);
        // A short limit keeps the stall case quick; the two attempts wait about 300 ms each.
        system.Resources.Fetcher.StallTimeout = TimeSpan.FromMilliseconds(300);
        _f.Complete(system.Initialize());
        var cacheFolder = system.Resources.Cache.Folder;

        // The mesh belongs to the art group, which is not built in, so its bundle has to come from
        // the server.
        var failed = system.LoadAsync<Mesh>("Models/cube.mesh");
        _f.RunUntilDone(failed);
        Assert.Equal(AssetStatus.Failed, failed.Status);
        Assert.True(failed.Error!.Message.Contains(reason, StringComparison.Ordinal), failed.Error.Message);
        Assert.Contains("art_models_", failed.Error.Message);
        // Each attempt (two here) reaches the server, except after the server has stopped.
        Assert.Equal(fault == Fault.ServerStops ? 1 : 2, brokenAnswers);
        // The folder may not exist yet, since no download has succeeded.
        Assert.True(!Directory.Exists(cacheFolder) || Directory.GetFiles(cacheFolder).Length == 0, "the cache must stay empty");
        Assert.Equal(0, system.Resources.OpenBundleCount);
        system.Release(failed);

        broken = false;
        if (fault == Fault.ServerStops)
        {
            await cdn.DisposeAsync();
            // The system still maps its addresses to the old URL, so the replacement must listen
            // on the same port. It is started without the faulty handler.
            cdn = await DevCdn.StartAsync(_f.Output, new Uri(url).Port);
        }
        try
        {
            var retry = system.LoadAsync<Mesh>("Models/cube.mesh");
            // The mesh source lists nine position numbers, which make three vertices.
            Assert.Equal(3, _f.Complete(retry).Positions.Length);
            // Only the bundle holding the mesh was downloaded, and it is stored once.
            var cached = Assert.Single(Directory.GetFiles(cacheFolder));
            Assert.EndsWith(".bundle", cached);
        }
        finally
        {
            await cdn.DisposeAsync();
        }
    }

    [Fact]
    public void At_most_the_configured_number_of_downloads_run_at_once()
    {
        var gate = new DownloadGate(2);
        var first = gate.EnterAsync(0, default);
        var second = gate.EnterAsync(0, default);
        var low = gate.EnterAsync(1, default);
        // This request arrives after the one with priority 1 but has priority 5, so the first free
        // slot goes to it.
        var high = gate.EnterAsync(5, default);
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.False(low.IsCompleted || high.IsCompleted);
        Assert.Equal(2, gate.Running);
        gate.Exit();
        Assert.True(high.IsCompleted);
        Assert.False(low.IsCompleted);
        gate.Exit();
        Assert.True(low.IsCompleted);
        // Four entries less two exits leaves two running; each freed slot passed straight to a
        // waiter.
        Assert.Equal(2, gate.Running);
    }
}
