/*
 * Gathers the generated assets in memory first, then writes to the output folder only those whose
 * bytes differ from the file already there. Each entry pairs a path relative to that folder with
 * its contents, so a generator that throws stops the run before anything is written. Files that
 * are no longer generated stay in place, since nothing here deletes.
 */
using System.Text;
using ContentGenerator;

// Writes the sample game's generated art, sounds and map under the folder given (the content's art group folder).
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: ContentGenerator OUTPUT_FOLDER");
    // A lone -h or --help is a successful request and exits with 0; a missing or extra argument
    // exits with 2.
    return args.Length == 1 ? 0 : 2;
}
var output = args[0];
var files = new List<(string Path, byte[] Bytes)>
{
    ("Models/palette.png", Palette.Png()),
    ("Map/ground.glb", MapAssets.Ground()),
    ("Map/rock.glb", MapAssets.Rock()),
    ("Map/tree.glb", MapAssets.Tree()),
    ("Map/ground.png", MapAssets.GroundTexture()),
    ("Map/lightmap.png", MapAssets.Lightmap()),
    ("Map/navmesh.json", Encoding.UTF8.GetBytes(MapAssets.NavMesh())),
    ("Map/map.scene", Encoding.UTF8.GetBytes(MapAssets.Scene())),
};
files.AddRange(Characters.Files().Select(f => ("Models/" + f.Name, f.Glb)));
files.AddRange(Textures.Icons().Select(f => ("Icons/" + f.Name, f.Png)));
files.AddRange(UiPackageSource.Files().Select(f => ("UI/Game.uipkg/" + f.Name, f.Bytes)));
files.AddRange(Effects.All().Select(f => ("Effects/" + f.Name, Encoding.UTF8.GetBytes(f.Json))));
files.Add(("Effects/spark.png", Effects.Spark()));
files.AddRange(Sounds.All().Select(f => ("Audio/" + f.Name, f.Wav)));
files.Add(("Config/servers.json", Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(ZD.Messages.ServerList.All.Select(s => new { id = s.Id, name = s.Name })))));
var written = 0;
foreach (var (path, bytes) in files)
{
    var full = Path.Combine(output, path);
    // Entries sit in subfolders such as UI/Game.uipkg, and WriteAllBytes does not create them.
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    // Unchanged files keep their time stamps, so incremental content builds stay incremental.
    if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
        continue;
    File.WriteAllBytes(full, bytes);
    written++;
}
Console.WriteLine($"content generator: {files.Count} files in {Path.GetFullPath(output)}, {written} written");
return 0;
