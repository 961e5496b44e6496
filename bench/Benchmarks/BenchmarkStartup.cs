using System.IO.Compression;
using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using DevKit;
using Engine;
using Engine.UI;
using ZD;

namespace Benchmarks;

/// <summary>
/// The start-up from launch to the loading module's "Start", in the headless engine, against a dev CDN over loopback
/// whose content is newer than the player's built-in copy (the player's own sample content, rebuilt with one more
/// loading asset): cold (an empty persistent data folder, so the catalogs and the loading bundle are downloaded and
/// verified) and warm (the cache of the cold run kept). The peer, measured in the same run, is the least a start-up
/// can do with the same bytes: fetch the three catalog hashes and the loading bundle (cold: over HTTP; warm: from a
/// file), unzip the loading module and its signature, verify it and load the assembly.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkStartup
{
    private readonly HttpClient _http = new();
    private string _root = "";
    private string _data = "";
    private string _warm = "";
    private string _cold = "";
    private string _loadingBundle = "";
    private string[] _hashUrls = [];
    private string _publicKey = "";
    private ECDsa _key = null!;
    private DevCdn _cdn = null!;
    private byte[] _launchUI = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-startup-").FullName;
        _data = Path.Combine(AppContext.BaseDirectory, "data");
        var source = Path.Combine(_root, "source");
        var folders = new Dictionary<string, string> { ["loading_"] = "Loading", ["main_"] = "Main", ["art"] = "Shaders" };
        foreach (var bundle in Directory.EnumerateFiles(Path.Combine(_data, "cdn"), "*.bundle", SearchOption.AllDirectories))
            ZipFile.ExtractToDirectory(bundle, Path.Combine(source, folders.First(f => Path.GetFileName(bundle).StartsWith(f.Key, StringComparison.Ordinal)).Value), overwriteFiles: true);
        File.WriteAllText(Path.Combine(source, "Loading", "Texts", "update.json"), "{}");
        File.Copy(Directory.GetFiles(Path.Combine(_data, "cdn"), "levelRes.json", SearchOption.AllDirectories).Single(), Path.Combine(source, "levelRes.json"));
        File.WriteAllText(Path.Combine(source, BuildConfig.FileName), """
            { "groups": [ { "name": "loading", "folder": "Loading" }, { "name": "main", "folder": "Main" }, { "name": "art", "folder": "Shaders", "bundleMode": "single" } ] }
            """);
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _publicKey = CodeSignature.ExportPublicKey(_key);
        var cdnRoot = Path.Combine(_root, "cdn");
        new ContentBuilder { Source = source, Output = cdnRoot, Platform = "WebGL", Version = "0.0.1", SigningKey = _key }.Build();
        _cdn = DevCdn.StartAsync(cdnRoot, 0).GetAwaiter().GetResult();
        _loadingBundle = Directory.GetFiles(Path.Combine(cdnRoot, "loading"), "loading_loadingcode_*.bundle", SearchOption.AllDirectories).Single();
        _hashUrls = [.. Directory.GetFiles(cdnRoot, "*.hash", SearchOption.AllDirectories).Select(f => _cdn.Url + "/" + Path.GetRelativePath(cdnRoot, f).Replace('\\', '/'))];
        _launchUI = File.ReadAllBytes(Path.Combine(_data, "Launch.uipkg"));
        _warm = Path.Combine(_root, "warm");
        StartUp(_warm);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Fresh();
        _cdn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        _key.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void NewColdFolder() => _cold = Path.Combine(_root, "cold-" + Guid.NewGuid().ToString("N"));

    // On the thread pool: the benchmark thread was the engine's main thread in the set-up.
    [Benchmark(Baseline = true)]
    public int PlainCold() => Task.Run(async () =>
    {
        foreach (var url in _hashUrls)
            _ = await _http.GetStringAsync(url);
        return Load(await _http.GetByteArrayAsync(_cdn.Url + "/loading/WebGL/0.0.1/" + Path.GetFileName(_loadingBundle)));
    }).GetAwaiter().GetResult();

    [Benchmark]
    public int PlainWarm() => Task.Run(async () =>
    {
        foreach (var url in _hashUrls)
            _ = await _http.GetStringAsync(url);
        return Load(await File.ReadAllBytesAsync(_loadingBundle));
    }).GetAwaiter().GetResult();

    [Benchmark]
    public double StartupCold() => StartUp(_cold);

    [Benchmark]
    public double StartupWarm() => StartUp(_warm);

    /// <summary>Launch to "ZD.LoadingRoot" "Start" with <paramref name="persistent"/> as the persistent data folder; returns the milliseconds the steps report.</summary>
    private double StartUp(string persistent)
    {
        Fresh();
        AppInfo.ReadOnlyDataPath = _data;
        AppInfo.PersistentDataPath = persistent;
        var loop = new EngineLoop(new HeadlessBackend());
        loop.Open(new WindowSettings());
        var owner = new SceneObject("Launch");
        owner.SetActive(false);
        var launch = owner.AddComponent<Launch>();
        (launch.cdn, launch.codePublicKey, launch.launchUI, launch.logLevel) = (_cdn.Url, _publicKey, _launchUI, 0);
        owner.SetActive(true);
        var limit = DateTime.UtcNow.AddSeconds(30);
        // The loading module goes on in the same frame, so the step is looked up rather than compared with the last one.
        while (true)
        {
            foreach (var (step, milliseconds) in LaunchStatus.Steps)
            {
                if (step == "ZD.LoadingRoot.Start")
                    return milliseconds;
            }
            if (LaunchStatus.Failure is { } failure)
                throw new InvalidOperationException("The start-up failed: " + failure);
            if (DateTime.UtcNow > limit)
                throw new TimeoutException("The start-up did not reach ZD.LoadingRoot.Start: " + LaunchStatus.Timeline());
            loop.RunFrame();
            Thread.Yield();
        }
    }

    private static void Fresh()
    {
        EngineLoop.Reset();
        Addresses.Use(null);
        UiStage.Reset();
        UiPackage.Reset();
        LauchView.Reset();
        UiScreenConfig.Reset();
        LoaderMgr.Reset();
        ModuleRuntime.Reset();
        CodeLoader.dllAssetDatas.Clear();
        ZDFn.Reset();
        Options.Reset();
        ZDPluginObject.instance = null;
        LaunchStatus.Begin();
        SynchronizationContext.SetSynchronizationContext(null);
    }

    private int Load(byte[] bundle)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        var code = Read(zip, "LoadingCode/Loading.dll.bytes");
        var signature = Read(zip, "LoadingCode/Loading.dll.sig");
        using var key = CodeSignature.ImportPublicKey(_publicKey);
        if (!CodeSignature.Verify(key, "Loading.dll", code, signature, out _, out var reason))
            throw new InvalidOperationException("The loading module's signature does not verify: " + reason);
        var context = new AssemblyLoadContext("plain", isCollectible: true);
        var module = context.LoadFromStream(new MemoryStream(code));
        var types = module.GetTypes().Length;
        context.Unload();
        return types;
    }

    private static byte[] Read(ZipArchive zip, string name)
    {
        using var stream = zip.GetEntry(name)!.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
