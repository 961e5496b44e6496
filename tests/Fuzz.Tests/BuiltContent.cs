/*
 * Builds a small content tree in a temporary folder and keeps the results in memory as fuzzing
 * seeds. The first read of Instance runs the constructor, which writes the sources, runs the
 * content builder over them, loads the catalogs and settings it produced, and deletes the folder.
 * Asset seeds are taken from the source texts themselves, grouped by the provider the builder
 * assigns to each path. Targets then makes one importer target per group.
 */
using System.Text;
using DevKit;
using Engine;

namespace Fuzz.Tests;

/// <summary>
/// A small content source built once with the dev kit's content builder: its catalogs and settings file seed the
/// catalog targets, and its JSON assets (as the builder accepted them) seed the importer targets.
/// </summary>
internal sealed class BuiltContent
{
    private static readonly Lazy<BuiltContent> _instance = new(() => new BuiltContent());

    /// <summary>
    /// Keys are paths below the source folder and also decide the provider, so renaming an
    /// extension can move a seed to another importer target.
    /// </summary>
    private readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal)
    {
        ["main/Scenes/Town.scene"] = """
            { "name": "Town", "objects": [
              { "name": "Root", "layer": 3, "tag": "Untagged", "components": [ { "type": "FuzzComponent", "fields": { "Speed": 2.5, "Label": "town", "Tint": [1, 0.5, 0], "Steps": [1, 2, 3] } } ],
                "children": [ { "name": "Lights", "active": false, "position": [1, 2, 3] } ] } ] }
            """,
        ["art/Models/hero.template"] = """
            { "name": "Hero", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [1, 1, 1],
              "components": [ { "type": "FuzzComponent", "enabled": false, "fields": { "Speed": 1, "Icon": null } } ],
              "children": [ { "name": "Body" } ] }
            """,
        ["art/Models/cube.mesh"] = """{ "positions": [0,0,0, 1,0,0, 0,1,0, 1,1,0], "normals": [0,0,1, 0,0,1, 0,0,1, 0,0,1], "uv": [0,0, 1,0, 0,1, 1,1], "indices": [0,1,2, 1,3,2] }""",
        ["art/Shaders/unlit.shader"] = """{ "name": "Unlit", "tags": {"RenderType": "Opaque"}, "keywords": ["FOG"], "passes": [ { "vertex": "void main(){}", "fragment": "void main(){}", "state": { "blend": ["One", "Zero"], "zWrite": 1 } } ] }""",
        ["art/Shaders/hero.mat"] = """{ "shader": {"address": "Shaders/unlit.shader"}, "renderQueue": 2000, "keywords": ["FOG"], "floats": {"_Cutoff": 0.5}, "ints": {"_Mode": 1}, "colors": {"_Color": [1,1,1,1]}, "vectors": {"_Offset": [1,2,3]}, "floatArrays": {"_W": [1,2]} }""",
        ["art/Anims/wave.anim"] = """{ "length": 1, "loop": true, "curves": [ { "path": "Body", "property": "position.x", "keys": [[0, 0], [1, 2]] } ], "events": [ { "time": 0.5, "name": "step" } ] }""",
        ["main/UI/strings.txt"] = "hello",
    };

    private BuiltContent()
    {
        // The scene and template sources name this component type, so it is registered before the
        // builder reads them.
        ComponentTypes.Register<FuzzComponent>();
        var root = Directory.CreateTempSubdirectory("fuzz-content-").FullName;
        var source = Path.Combine(root, "src");
        Write(source, "content.json", """
            { "groups": [ { "name": "loading", "builtIn": true }, { "name": "main", "builtInBundles": ["main_ui"] }, { "name": "art" } ],
              "labels": { "ui": ["UI/**"] } }
            """);
        Write(source, "loading/LoadingCode/Loading.dll.bytes", "MZ");
        foreach (var (path, text) in _sources)
            Write(source, path, text);
        var output = Path.Combine(root, "out");
        new ContentBuilder { Source = source, Output = output, Platform = "Linux", Version = "1.0.0", Log = TextWriter.Null }.Build();
        // Sorting by ordinal path fixes the seed order whatever order the file system lists.
        // Mutator picks seeds by index, so a changed order would give different inputs for the
        // same random seed. The collection expression reads the files immediately, before the
        // folder is deleted.
        Catalogs = [.. Directory.EnumerateFiles(output, "catalog_*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
        // First throws if the build left no settings file, so a failed setup does not pass as an
        // empty seed.
        Settings = File.ReadAllBytes(Directory.EnumerateFiles(output, ContentSettings.FileName, SearchOption.AllDirectories).First());
        // Sources with the text provider are dropped, so no importer target is made for them.
        // ToList runs the query now and fixes the groups.
        Assets = _sources
            .Select(s => (Provider: ContentBuilder.ProviderOf(s.Key), Bytes: Encoding.UTF8.GetBytes(s.Value)))
            .Where(a => a.Provider != "text")
            .GroupBy(a => a.Provider)
            .Select(g => (g.Key, (IReadOnlyList<byte[]>)[.. g.Select(a => a.Bytes)]))
            .ToList();
        // Catalogs, settings and assets are all held as byte arrays by this point, so nothing
        // refers to the folder any more.
        Directory.Delete(root, recursive: true);
    }

    public static BuiltContent Instance => _instance.Value;

    public IReadOnlyList<byte[]> Catalogs { get; }

    public byte[] Settings { get; }

    /// <summary>Seeds by importer provider name.</summary>
    public IReadOnlyList<(string Provider, IReadOnlyList<byte[]> Seeds)> Assets { get; }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        // Relative paths contain subfolders that may not exist yet; CreateDirectory does nothing
        // when the folder is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
