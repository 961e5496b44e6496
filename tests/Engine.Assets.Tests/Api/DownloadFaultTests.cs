/*
 * Runs the asset system against a local DevCdn whose middleware can spoil or count bundle
 * requests, and checks what loading, the cache and the download slots do. The fault test breaks
 * the server, expects a failed handle and an empty cache, then repairs the server and loads again
 * with the same system. The cache test uses two systems in turn to stand for two runs over one
 * cache folder. The gate test needs no server and drives DownloadGate directly.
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
        /// <summary>
        /// Full length with the last byte changed, so the hash is what gives it away.
        /// </summary>
        WrongBytes,
        /// <summary>
        /// The header announces the full length, but the connection is aborted after half the body.
        /// </summary>
        CutOff,
        NotFound,
        /// <summary>
        /// Like CutOff, but the server shuts down as well, so the second attempt gets no answer.
        /// </summary>
        ServerStops,
        /// <summary>
        /// The connection stays open and silent, so the client's own stall timeout has to end the
        /// attempt.
        /// </summary>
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
        _f.Build();
        // The middleware captures this variable, so setting it to false later repairs the running
        // server without a restart.
        var broken = true;
        var brokenAnswers = 0;
        // Declared before it is assigned because the middleware below refers to it in order to
        // stop the server.
        DevCdn? cdn = null;
        cdn = await DevCdn.StartAsync(_f.Output, 0, async (context, next) =>
        {
            // Only bundles are spoiled; the catalogs pass through, so Initialize succeeds and the
            // fault hits the load itself.
            if (!broken || !context.Request.Path.Value!.EndsWith(".bundle", StringComparison.Ordinal))
            {
                await next(context);
                return;
            }
            // Requests are handled on server threads, so the count is raised atomically.
            Interlocked.Increment(ref brokenAnswers);
            var bytes = await File.ReadAllBytesAsync(Path.Combine(_f.Output, context.Request.Path.Value!.TrimStart('/')));
            switch (fault)
            {
                case Fault.WrongBytes:
                    // Inverts the bits of the last byte, for example 0x0F to 0xF0, which changes
                    // the content and leaves the length alone.
                    bytes[^1] ^= 0xFF;
                    await context.Response.Body.WriteAsync(bytes);
                    break;
                case Fault.CutOff:
                    // Honest length header, half a body: the client sees the connection end early.
                    context.Response.ContentLength = bytes.Length;
                    await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                    await context.Response.Body.FlushAsync();
                    // Gives the flushed half time to reach the client before the connection is
                    // cut.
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
                    // Not awaited, so this request does not wait for the shutdown of the server
                    // that is handling it.
                    _ = Task.Run(() => cdn!.StopAsync());
                    break;
                case Fault.Stalls:
                    // Half a body, then silence on an open connection.
                    context.Response.ContentLength = bytes.Length;
                    await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                    await context.Response.Body.FlushAsync();
                    // Waits until the client drops the connection; the continuation swallows the
                    // cancellation so that the handler ends normally.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                    break;
            }
        });
        var url = cdn.Url;
        using var system = _f.CreateSystem(url);
        // Short, so that the Stalls case runs into its timeout quickly on both attempts.
        system.Resources.Fetcher.StallTimeout = TimeSpan.FromMilliseconds(300);
        _f.Complete(system.Initialize());
        var cacheFolder = system.Resources.Cache.Folder;

        var failed = system.LoadAsync<Mesh>("Models/cube.mesh");
        _f.RunUntilDone(failed);
        Assert.Equal(AssetStatus.Failed, failed.Status);
        // The second argument prints the actual message when the expected reason is not in it.
        Assert.True(failed.Error!.Message.Contains(reason, StringComparison.Ordinal), failed.Error.Message);
        Assert.Contains("art_models_", failed.Error.Message);
        // Each attempt (two here) reaches the server, except after the server has stopped.
        Assert.Equal(fault == Fault.ServerStops ? 1 : 2, brokenAnswers);
        // GetFiles throws for a missing folder, so its absence is tested first; a folder never
        // made counts as empty too.
        Assert.True(!Directory.Exists(cacheFolder) || Directory.GetFiles(cacheFolder).Length == 0, "the cache must stay empty");
        Assert.Equal(0, system.Resources.OpenBundleCount);
        system.Release(failed);

        broken = false;
        if (fault == Fault.ServerStops)
        {
            // The system keeps the URL it was created with, so the new server must listen on the
            // same port, and the old one has to be gone first.
            await cdn.DisposeAsync();
            cdn = await DevCdn.StartAsync(_f.Output, new Uri(url).Port);
        }
        try
        {
            // Uses the same system as the failed load, which shows that the failure is not
            // remembered.
            var retry = system.LoadAsync<Mesh>("Models/cube.mesh");
            Assert.Equal(3, _f.Complete(retry).Positions.Length);
            var cached = Assert.Single(Directory.GetFiles(cacheFolder));
            Assert.EndsWith(".bundle", cached);
        }
        finally
        {
            // The variable may hold a second server by now, and a variable declared with using
            // could not have been reassigned, so it is disposed by hand.
            await cdn.DisposeAsync();
        }
    }

    [Fact]
    public void At_most_the_configured_number_of_downloads_run_at_once()
    {
        // Two slots and four requests: the first two enter at once and the others wait. The higher
        // number goes first, so the request with 5 gets the first freed slot although the one with
        // 1 asked earlier.
        var gate = new DownloadGate(2);
        var first = gate.EnterAsync(0, default);
        var second = gate.EnterAsync(0, default);
        var low = gate.EnterAsync(1, default);
        var high = gate.EnterAsync(5, default);
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.False(low.IsCompleted || high.IsCompleted);
        Assert.Equal(2, gate.Running);
        gate.Exit();
        Assert.True(high.IsCompleted);
        Assert.False(low.IsCompleted);
        gate.Exit();
        Assert.True(low.IsCompleted);
        // Four entered and two left; each freed slot passed straight to a waiting request.
        Assert.Equal(2, gate.Running);
    }

    /// <summary>
    /// If a failed download kept its slot, the loop would use them all up and a later load would
    /// wait without end. The last load shows that the same system recovers once the obstacle is
    /// removed.
    /// </summary>
    [Fact]
    public async Task A_cache_folder_that_cannot_be_made_fails_each_download_and_gives_its_slot_back()
    {
        _f.Build();
        await using var cdn = await DevCdn.StartAsync(_f.Output, 0);
        using var system = _f.CreateSystem(cdn.Url);
        _f.Complete(system.Initialize());
        var folder = system.Resources.Cache.Folder;
        // The parent must exist before a file can be put where the cache would make its folder.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "a file where the cache folder belongs");

        // More failures than there are download slots: each one must give its slot back.
        for (var i = 0; i < system.Resources.Fetcher.MaxConcurrentDownloads + 2; i++)
        {
            var failed = system.LoadAsync<Mesh>("Models/cube.mesh");
            _f.RunUntilDone(failed);
            Assert.Equal(AssetStatus.Failed, failed.Status);
            system.Release(failed);
        }
        Assert.Equal(0, system.Resources.Fetcher.RunningDownloads);

        File.Delete(folder);
        Assert.Equal(3, _f.Complete(system.LoadAsync<Mesh>("Models/cube.mesh")).Positions.Length);
    }

    public enum Poison
    {
        /// <summary>
        /// One bit differs and the size stays the same.
        /// </summary>
        FlippedBit,
        /// <summary>
        /// Another bundle's content brought to the expected length, so comparing sizes cannot
        /// reveal it.
        /// </summary>
        OtherBundleCutToSize,
    }

    [Theory]
    [InlineData(Poison.FlippedBit)]
    [InlineData(Poison.OtherBundleCutToSize)]
    public async Task A_cached_bundle_changed_on_disk_is_replaced_by_a_fresh_download(Poison poison)
    {
        _f.Build();
        // Goes to 1 with the first download, stays there while the copy is reused, and reaches 2
        // when the spoiled copy is replaced.
        var bundleRequests = 0;
        await using var cdn = await DevCdn.StartAsync(_f.Output, 0, async (context, next) =>
        {
            if (context.Request.Path.Value!.EndsWith(".bundle", StringComparison.Ordinal))
                Interlocked.Increment(ref bundleRequests);
            await next(context);
        });
        string cached;
        byte[] good;
        using (var system = _f.CreateSystem(cdn.Url))
        {
            _f.Complete(system.Initialize());
            var first = system.LoadAsync<Mesh>("Models/cube.mesh");
            _f.Complete(first);
            system.Release(first);
            cached = Assert.Single(Directory.GetFiles(system.Resources.Cache.Folder));
            good = File.ReadAllBytes(cached);
            Assert.Equal(1, bundleRequests);

            // Within one run a verified copy is reused without another request or another check.
            system.UnloadAllBundles();
            Assert.Equal(3, _f.Complete(system.LoadAsync<Mesh>("Models/cube.mesh")).Positions.Length);
            Assert.Equal(1, bundleRequests);
        }

        var bad = (byte[])good.Clone();
        switch (poison)
        {
            case Poison.FlippedBit:
                // 0x10 has a single bit set, so exactly one bit of the middle byte changes.
                bad[bad.Length / 2] ^= 0x10;
                break;
            case Poison.OtherBundleCutToSize:
                var other = Directory.EnumerateFiles(_f.Output, "*.bundle", SearchOption.AllDirectories).Select(File.ReadAllBytes).First(b => !b.AsSpan().SequenceEqual(good));
                // Cuts or pads to the good length: with 100 good bytes, an other bundle of 60 gets
                // 40 zeros added, and one of 150 gives its first 100 and no padding.
                bad = [.. other.Take(good.Length), .. new byte[Math.Max(0, good.Length - other.Length)]];
                break;
        }
        // Written after the first system is disposed, so the change happens between the two runs.
        File.WriteAllBytes(cached, bad);

        // A new system has not verified the file yet, so it must check it before use and find the
        // change.
        using (var system = _f.CreateSystem(cdn.Url))
        {
            _f.Complete(system.Initialize());
            Assert.Equal(3, _f.Complete(system.LoadAsync<Mesh>("Models/cube.mesh")).Positions.Length);
            Assert.Equal(2, bundleRequests);
            // One file with the good bytes: the spoiled copy was replaced, not left beside the new
            // one.
            Assert.Equal(good, File.ReadAllBytes(Assert.Single(Directory.GetFiles(system.Resources.Cache.Folder))));
        }
    }
}
