using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using DevKit;
using Engine;
using Microsoft.AspNetCore.Http;

namespace ZD.Tests.Content;

/// <summary>
/// Real content built by the dev kit into a scratch folder, served by the dev CDN on loopback, loaded through the
/// process's address system with the runtime's URL rules, and frames stepped on the headless engine. The test
/// thread is the main thread: continuations run when a frame pumps the queue.
/// Content: group "main" is built in (UI, Scenes, Models), group "art" is on the CDN (Fast, Slow, Broken folders, one bundle each).
/// </summary>
public sealed class LoaderFixture : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly SynchronizationContext? _runnerContext = SynchronizationContext.Current;
    private readonly ManualResetEventSlim _slowGate = new(true);
    private DevCdn? _cdn;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _requests = new();
    private int _brokenRequests;

    public LoaderFixture()
    {
        Root = Directory.CreateTempSubdirectory("loader-test-").FullName;
        EngineLoop.Reset();
        Loop = new EngineLoop(new HeadlessBackend());
        Loop.Open(new WindowSettings());
        AppInfo.PersistentDataPath = Path.Combine(Root, "persistent");
        AppInfo.ReadOnlyDataPath = Path.Combine(Root, "data");
        Options.logLevel = 5;
        Options.version = "1.0.0";
        CDN.ResetPlatformName();
        LoaderMgr.Reset();
        Log = new LogCapture();
        WriteSource();
    }

    public string Root { get; }

    public EngineLoop Loop { get; }

    public LogCapture Log { get; }

    public string Source => Path.Combine(Root, "src");

    public string Output => Path.Combine(Root, "out");

    public string BuiltIn => Path.Combine(Root, "data", "content");

    public int BrokenRequests => Volatile.Read(ref _brokenRequests);

    public IReadOnlyList<string> Warnings => [.. Log.Lines.Where(l => l.Severity == LogSeverity.Warning).Select(l => l.Text)];

    public IReadOnlyList<string> Errors => [.. Log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Text)];

    /// <summary>Asset addresses in the order the asset system opened them.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>The key the build signs code modules with; none leaves them unsigned.</summary>
    public ECDsa? SigningKey { get; set; }

    /// <summary>Holds the bundle of art/Slow on the CDN until <see cref="OpenSlow"/>.</summary>
    public void HoldSlow() => _slowGate.Reset();

    public void OpenSlow() => _slowGate.Set();

    /// <summary>
    /// Builds the content, starts the CDN and the process's address system over it, and loads the catalogs.
    /// Unless <paramref name="initialize"/>, the built-in bundle names and the catalogs are left for the caller to load.
    /// </summary>
    public void Start(bool initialize = true)
    {
        Build(BuiltIn);
        _cdn = DevCdn.StartAsync(Output, 0, Filter).GetAwaiter().GetResult();
        CDN.baseUrl = _cdn.Url;
        Addresses.Use(null);
        AssetUrlMgr.localResMap.Clear();
        AssetUrlMgr.cacheResMap.Clear();
        if (initialize)
            AssetUrlMgr.UpdateLocalRes(Directory.EnumerateFiles(Path.Combine(BuiltIn, CDN.PlatformName), "*.bundle").Select(p => Path.GetFileName(p)));
        AssetUrlMgr.Init();
        var rules = Addresses.InternalIdTransform!;
        Addresses.InternalIdTransform = location =>
        {
            if (!location.IsBundle && location.AssetType != typeof(ContentCatalog))
                Opened.Add(location.PrimaryKey);
            return rules(location);
        };
        if (!initialize)
            return;
        var init = Addresses.Initialize();
        FramesUntil(() => init.IsDone);
        Assert.True(init.Status == AssetStatus.Succeeded, init.Error?.ToString());
    }

    /// <summary>Builds the edited source onto the CDN again; the player's built-in folder keeps the first build.</summary>
    public void Rebuild() => Build(Path.Combine(Root, "rebuilt"));

    private void Build(string builtIn)
    {
        new ContentBuilder { Source = Source, Output = Output, BuiltInOutput = builtIn, Platform = CDN.PlatformName, Version = Options.version, SigningKey = SigningKey, Log = TextWriter.Null }.Build();
        // Broken bundles on the CDN: the download fails its hash check.
        foreach (var path in Directory.EnumerateFiles(Output, "art_broken_*.bundle", SearchOption.AllDirectories))
            File.WriteAllText(path, "not a bundle");
    }

    /// <summary>The "Content-Type" header of requests that sent one, by path.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, string> ContentTypes { get; } = new();

    /// <summary>Paths the CDN was asked for, in order.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    private async Task Filter(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        _requests.Enqueue(path);
        if (context.Request.ContentType is { } type)
            ContentTypes[path] = type;
        if (path.Contains("art_slow_", StringComparison.Ordinal))
            await Task.Run(() => _slowGate.Wait(Patience));
        if (path.Contains("art_broken_", StringComparison.Ordinal))
            Interlocked.Increment(ref _brokenRequests);
        await next(context);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Loop.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after a generous time.</summary>
    public void FramesUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "timed out waiting");
            Loop.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames, each with the loader's step, until <paramref name="task"/> completes; its result.</summary>
    public T? Run<T>(Task<T> task)
    {
        FramesUntil(() =>
        {
            LoaderMgr.Update();
            return task.IsCompleted;
        });
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _slowGate.Set();
        LoaderMgr.Reset();
        Addresses.Use(null);
        AssetUrlMgr.localResMap.Clear();
        AssetUrlMgr.cacheResMap.Clear();
        _cdn?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.Dispose();
        EngineLoop.Reset();
        SynchronizationContext.SetSynchronizationContext(_runnerContext);
        _slowGate.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a failed test; the temp folder is cleaned by the OS.
        }
    }

    /// <summary>Writes a source file (relative to the source folder).</summary>
    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void DeleteSource(string relative) => File.Delete(Path.Combine(Source, relative));

    /// <summary>Adds a source file of the content; before <see cref="Start"/>.</summary>
    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void WriteSource()
    {
        Write("content.json", """
            {
              "groups": [
                { "name": "loading", "builtIn": true },
                { "name": "main", "builtIn": true },
                { "name": "art" }
              ],
              "labels": { "ui": ["UI/**"] }
            }
            """);
        Write("loading/LoadingCode/Loading.dll.bytes", [0x4D, 0x5A, 1, 2, 3]);
        Write("main/UI/logo.png", PngImage.Solid(4, 2, 255, 0, 0));
        Write("main/UI/icon.png", PngImage.Solid(2, 2, 0, 0, 255));
        Write("main/UI/strings.txt", "hello");
        Write("main/UI/data.bytes", "bytes of data");
        Write("main/Models/hero.template", """{ "name": "Hero", "children": [ { "name": "Body" } ] }""");
        Write("main/Scenes/Town.scene", """{ "name": "Town", "objects": [ { "name": "ZDScene", "children": [ { "name": "Root" } ] } ] }""");
        for (var i = 0; i < 8; i++)
            Write($"art/Fast/f{i}.txt", "fast " + i);
        for (var i = 0; i < 3; i++)
            Write($"art/Slow/s{i}.txt", "slow " + i);
        Write("art/Broken/b.txt", "broken");
    }
}
