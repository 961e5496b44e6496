using System.Text;
using DevKit;
using Engine.Tasks;

namespace Engine.Assets.Tests;

/// <summary>
/// A temporary content source, its build output and a fresh engine per test. Content: a loading group (built in),
/// a main group (one built-in bundle) and an art group.
/// </summary>
internal sealed class Fixture : IDisposable
{
    public const string Platform = "WebGL";
    public const string Version = "1.0.0";

    // The engine installs its main-thread context on this thread; the test runner needs its own back afterwards.
    private readonly SynchronizationContext? _runnerContext = SynchronizationContext.Current;

    public Fixture()
    {
        Root = Directory.CreateTempSubdirectory("assets-test-").FullName;
        EngineLoop.Reset();
        Loop = new EngineLoop(new HeadlessBackend());
        Loop.Open(new WindowSettings());
        SynchronizationContext.SetSynchronizationContext(_runnerContext);
        ComponentTypes.Register<Spinner>();
        WriteSource();
    }

    public string Root { get; }

    public string Source => Path.Combine(Root, "src");

    public string Output => Path.Combine(Root, "out");

    public string BuiltIn => Path.Combine(Output, "builtin");

    public string Persistent => Path.Combine(Root, "persistent");

    public EngineLoop Loop { get; }

    /// <summary>Builds into <see cref="Output"/>; a rebuild for the CDN alone passes another built-in folder so the player keeps its old copy.</summary>
    public BuildSummary Build(TextWriter? log = null, string? builtIn = null, string? output = null) =>
        new ContentBuilder { Source = Source, Output = output ?? Output, BuiltInOutput = builtIn, Platform = Platform, Version = Version, Log = log ?? TextWriter.Null }.Build();

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>An address system over the built-in folder that maps "cdn/" and "loading/" to <paramref name="baseUrl"/>.</summary>
    public AddressSystem CreateSystem(string baseUrl, List<string>? transformed = null, List<string>? requested = null, int attempts = 2)
    {
        var system = new AddressSystem(new AddressSystemSettings
        {
            PersistentDataPath = Persistent,
            LocalRuntimePath = BuiltIn,
            MainContext = new MainThreadContext(MainThreadQueue.Main),
            DownloadAttempts = attempts,
            RetryDelay = TimeSpan.FromMilliseconds(20),
        });
        var builtInNames = new HashSet<string>(Directory.EnumerateFiles(Path.Combine(BuiltIn, Platform), "*.bundle").Select(Path.GetFileName)!);
        system.InternalIdTransform = location =>
        {
            lock (transformed ?? [])
                transformed?.Add(location.InternalId);
            if (location.IsBundle && builtInNames.Contains(location.Bundle!.BundleName))
                return system.LocalRuntimePath + "/" + Platform + "/" + location.Bundle.BundleName;
            var id = location.InternalId;
            if (id.StartsWith("cdn/", StringComparison.Ordinal))
                return baseUrl + "/web/" + id["cdn/".Length..];
            if (id.StartsWith("loading/", StringComparison.Ordinal))
                return baseUrl + "/loading/" + id["loading/".Length..];
            return id;
        };
        system.WebRequestOverride = request =>
        {
            lock (requested ?? [])
                requested?.Add(request.Url);
        };
        return system;
    }

    /// <summary>Steps frames until the handle is done (the handles complete on the main thread between frames).</summary>
    public void RunUntilDone(AssetHandle handle, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !handle.IsDone; i++)
        {
            RunFrame();
            if (!handle.IsDone)
                Thread.Sleep(2);
        }
        Assert.True(handle.IsDone, $"{handle.Name} did not finish within {maxFrames} frames");
    }

    /// <summary>One frame; the loop's main-thread context is taken off this thread again afterwards.</summary>
    public void RunFrame()
    {
        try
        {
            Loop.RunFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(_runnerContext);
        }
    }

    public T Complete<T>(AssetHandle<T> handle)
    {
        RunUntilDone(handle);
        Assert.True(handle.Status == AssetStatus.Succeeded, $"{handle.Name} failed: {handle.Error}");
        return handle.Result!;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        SynchronizationContext.SetSynchronizationContext(_runnerContext);
        ComponentTypes.Unregister(nameof(Spinner));
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a failed test; the temp folder is cleaned by the OS.
        }
    }

    /// <summary>Ships every bundle inside the player, for tests that need no server.</summary>
    public void MakeEverythingBuiltIn() => Write("content.json", File.ReadAllText(Path.Combine(Source, "content.json")).Replace("\"builtInBundles\": [\"main_ui\"]", "\"builtIn\": true", StringComparison.Ordinal).Replace("{ \"name\": \"art\" }", "{ \"name\": \"art\", \"builtIn\": true }", StringComparison.Ordinal));

    private void WriteSource()
    {
        Write("content.json", """
            {
              "groups": [
                { "name": "loading", "builtIn": true },
                { "name": "main", "builtInBundles": ["main_ui"] },
                { "name": "art" }
              ],
              "labels": { "ui": ["UI/**"], "hero": ["Models/hero*"] }
            }
            """);
        Write("levelRes.json", """{"Town":["Models/hero.template"]}""");
        Write("loading/LoadingCode/Loading.dll.bytes", [0x4D, 0x5A, 1, 2, 3]);
        Write("main/UI/logo.png", PngImage.Solid(4, 2, 255, 0, 0));
        Write("main/UI/strings.txt", "hello");
        Write("main/Music/theme.wav", TinyWav.Silence(2, 8000, 4000));
        Write("main/Scenes/Town.scene", """
            { "name": "Town", "objects": [
              { "name": "ZDScene", "children": [
                  { "name": "Root", "components": [ { "type": "Spinner", "fields": { "Speed": 2.5, "Label": "town", "Tint": [1, 0.5, 0], "Icon": {"address": "UI/logo.png"}, "Steps": [1, 2, 3] } } ] },
                  { "name": "Lights", "active": false }
              ] } ] }
            """);
        Write("art/Models/hero.template", """
            { "name": "Hero", "position": [1, 2, 3], "components": [ { "type": "Spinner", "fields": { "Speed": 1 } } ],
              "children": [ { "name": "Body", "components": [ { "type": "Spinner", "fields": { "Icon": {"address": "Models/hero_skin.png"} } } ] } ] }
            """);
        Write("art/Models/hero_skin.png", PngImage.Solid(2, 2, 0, 255, 0));
        Write("art/Models/cube.mesh", """{ "positions": [0,0,0, 1,0,0, 0,1,0], "indices": [0,1,2] }""");
        Write("art/Shaders/unlit.shader", """{ "name": "Unlit", "tags": {"RenderType": "Opaque"}, "keywords": ["FOG"], "passes": [ { "vertex": "void main(){}", "fragment": "void main(){}", "state": { "blend": ["_SrcBlend", "Zero"], "zWrite": 1 } } ] }""");
        Write("art/Shaders/hero.mat", """{ "shader": {"address": "Shaders/unlit.shader"}, "renderQueue": 2000, "keywords": ["FOG"], "floats": {"_Cutoff": 0.5}, "colors": {"_Color": [1,1,1,1]}, "textures": {"_MainTex": {"address": "Models/hero_skin.png"}} }""");
    }
}
