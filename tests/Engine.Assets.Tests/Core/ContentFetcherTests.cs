/*
 * Exercises the download path in three layers: the fetcher with its retries and progress, the gate
 * that hands out download slots, and the cache that verifies files on disk. The fetcher test runs
 * against a loopback server that misbehaves on its first two requests. The gate test needs no
 * network, since its waits complete inside Exit or Cancel. The fetcher and cache tests work on one
 * random payload in a temporary folder that is deleted afterwards.
 */
using System.Security.Cryptography;
using DevKit;
using Microsoft.AspNetCore.Http;

namespace Engine.Assets.Tests;

/// <summary>The bundle fetcher against a real server over loopback, and the cache it fills.</summary>
public sealed class ContentFetcherTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("fetcher-test-").FullName;
    private readonly byte[] _bytes = RandomNumberGenerator.GetBytes(200_000);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The hash and size come from the payload itself, so a file passes verification only if it
    /// matches these bytes.
    /// </summary>
    private BundleInfo Info => new("b.bundle", _bytes.Length, Convert.ToHexStringLower(SHA256.HashData(_bytes)));

    [Fact]
    public async Task Failed_attempts_give_their_progress_back_and_a_body_longer_than_the_catalog_says_is_refused()
    {
        Directory.CreateDirectory(Path.Combine(_root, "cdn"));
        File.WriteAllBytes(Path.Combine(_root, "cdn", "b.bundle"), _bytes);
        var attempt = 0;
        await using var cdn = await DevCdn.StartAsync(Path.Combine(_root, "cdn"), 0, async (context, next) =>
        {
            // Requests are handled on server threads, hence the atomic count; its value picks the
            // behaviour for this attempt.
            switch (Interlocked.Increment(ref attempt))
            {
                case 1:
                    // Honest length, half the body, then the connection drops.
                    context.Response.ContentLength = _bytes.Length;
                    // The client gets 100000 of the 200000 promised bytes.
                    await context.Response.Body.WriteAsync(_bytes.AsMemory(0, _bytes.Length / 2));
                    await context.Response.Body.FlushAsync();
                    context.Abort();
                    break;
                case 2:
                    // No length at all, and more bytes than the bundle has.
                    await context.Response.Body.WriteAsync(_bytes);
                    // This brings the body to 300000 bytes against the 200000 in the bundle info,
                    // and with no length header the excess shows only while reading.
                    await context.Response.Body.WriteAsync(new byte[100_000]);
                    break;
                default:
                    await next(context);
                    break;
            }
        });
        using var http = new HttpClient();
        var fetcher = new ContentFetcher(http, maxConcurrentDownloads: 1, attempts: 3, retryDelay: TimeSpan.FromMilliseconds(10));
        var cache = new BundleCache(Path.Combine(_root, "cache"));
        var progress = new List<long>();
        long total = 0;

        // The callback receives changes rather than totals, and a change is negative when a failed
        // attempt is taken back. The running sum is recorded after each one.
        var path = await fetcher.DownloadBundleAsync(Info, new ContentWebRequest(cdn.Url + "/b.bundle"), cache, n => progress.Add(total += n));

        Assert.Equal(3, attempt);
        Assert.Equal(_bytes, File.ReadAllBytes(path));
        Assert.Equal(_bytes.Length, total);
        // The upper bound also covers the second attempt, so surplus bytes must not be reported as
        // progress.
        Assert.All(progress, p => Assert.InRange(p, 0, _bytes.Length));
        // Each failed attempt takes its bytes back, so the total twice returns to nothing before the good attempt.
        Assert.Equal(2, progress.Count(p => p == 0));
        Assert.Equal(0, fetcher.RunningDownloads);
        // A single file means the failed attempts left no partial download beside the finished
        // bundle.
        Assert.Single(Directory.GetFiles(cache.Folder));
    }

    [Fact]
    public void Waiting_downloads_start_by_priority_then_in_order_of_arrival_and_a_cancelled_wait_takes_no_slot()
    {
        var gate = new DownloadGate(1);
        // The only slot is taken here, so the calls below have to queue.
        Assert.True(gate.EnterAsync(0, default).IsCompleted);
        var first = gate.EnterAsync(0, default);
        using var cancel = new CancellationTokenSource();
        var cancelled = gate.EnterAsync(0, cancel.Token);
        var second = gate.EnterAsync(0, default);
        var third = gate.EnterAsync(0, default);
        var urgent = gate.EnterAsync(9, default);
        cancel.Cancel();
        Assert.True(cancelled.IsCanceled);

        var order = new List<Task>();
        for (var i = 0; i < 4; i++)
        {
            gate.Exit();
            // Single demands that each Exit completes exactly one new waiter. Had the cancelled
            // wait been given the slot, none of these four would complete and Single would throw.
            order.Add(new[] { first, second, third, urgent }.Single(t => t.IsCompleted && !order.Contains(t)));
        }
        Assert.Equal([urgent, first, second, third], order);
        // Five entries were granted and four exits made, so the last waiter still holds the slot.
        Assert.Equal(1, gate.Running);
        gate.Exit();
        Assert.Equal(0, gate.Running);
    }

    [Fact]
    public void The_cache_verifies_size_and_hash_and_clear_forgets_every_file_and_every_check()
    {
        var cache = new BundleCache(Path.Combine(_root, "cache"));
        Directory.CreateDirectory(cache.Folder);
        var path = cache.PathOf(Info);

        File.WriteAllBytes(path, _bytes[..^1]);
        Assert.Contains("has 199999 bytes, the catalog says 200000", Assert.Throws<BundleVerificationException>(() => BundleCache.Verify(path, Info, "disk")).Message);
        // Contains notices the wrong length, but it does not compare the hash, as the same call
        // after the next write shows.
        Assert.False(cache.Contains(Info));
        var changed = (byte[])_bytes.Clone();
        // Flipping one bit keeps the length at 200000, so only the hash can reveal the change.
        changed[0] ^= 1;
        File.WriteAllBytes(path, changed);
        Assert.Contains("SHA-256", Assert.Throws<BundleVerificationException>(() => BundleCache.Verify(path, Info, "disk")).Message);
        Assert.True(cache.Contains(Info));
        // TryReuse does check the hash, and it deletes the file it rejects.
        Assert.False(cache.TryReuse(Info));
        Assert.False(File.Exists(path));

        File.WriteAllBytes(path, _bytes);
        BundleCache.Verify(path, Info, "disk");
        Assert.True(cache.TryReuse(Info));
        // Clear has to remove leftover partial files as well as finished bundles.
        File.WriteAllBytes(Path.Combine(cache.Folder, ".left.part"), [1]);
        cache.Clear();
        Assert.Empty(Directory.GetFiles(cache.Folder));
        // A copy put back after a clear is checked again.
        File.WriteAllBytes(path, changed);
        // The good copy at this path was accepted before the clear; a remembered result would
        // wrongly let the changed one through.
        Assert.False(cache.TryReuse(Info));
    }
}
