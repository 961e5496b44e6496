using System.Text;
using BenchmarkDotNet.Attributes;
using DevKit;

namespace Benchmarks;

/// <summary>
/// A content build of 8 MB in 40 bundles: a fresh build into an empty folder (the peer, packing everything) against
/// rebuilds into the folder of the last build, with nothing changed and with one file of one bundle changed.
/// The output folders are set up outside the measured part.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkContentBuild
{
    private const int Folders = 40;
    private const int FilesPerFolder = 8;
    private const int FileSize = 25_000;
    private string _root = "";
    private string _changing = "";
    private int _edits;

    private string Source => Path.Combine(_root, "src");

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-content-").FullName;
        Directory.CreateDirectory(Source);
        File.WriteAllText(Path.Combine(Source, "content.json"), """{ "groups": [ { "name": "main" } ] }""");
        var random = new Random(3);
        for (var folder = 0; folder < Folders; folder++)
        {
            var dir = Directory.CreateDirectory(Path.Combine(Source, "main", $"Folder{folder}")).FullName;
            for (var file = 0; file < FilesPerFolder; file++)
                File.WriteAllText(Path.Combine(dir, $"file{file}.txt"), Text(random));
        }
        _changing = Path.Combine(Source, "main", "Folder0", "file0.txt");
        Build("kept");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [IterationSetup(Target = nameof(Fresh))]
    public void EmptyTheFreshFolder()
    {
        var fresh = Path.Combine(_root, "fresh");
        if (Directory.Exists(fresh))
            Directory.Delete(fresh, recursive: true);
    }

    // Every case has an iteration setup, so that all run one build per iteration and compare with the peer.
    [IterationSetup(Target = nameof(Unchanged))]
    public void ChangeNothing()
    {
    }

    [IterationSetup(Target = nameof(OneFileChanged))]
    public void ChangeOneFile() => File.AppendAllText(_changing, $" edit {_edits++}");

    [Benchmark(Baseline = true)]
    public void Fresh() => Build("fresh");

    [Benchmark]
    public void Unchanged() => Build("kept");

    [Benchmark]
    public void OneFileChanged() => Build("kept");

    private void Build(string output) =>
        new ContentBuilder { Source = Source, Output = Path.Combine(_root, output), Platform = "WebGL", Version = "1.0.0" }.Build();

    // Words from a small vocabulary: text that compresses about as well as real content does.
    private static string Text(Random random)
    {
        string[] words = ["hero", "sword", "castle", "gold", "level", "quest", "dragon", "map", "shield", "potion"];
        var text = new StringBuilder(FileSize + 16);
        while (text.Length < FileSize)
            text.Append(words[random.Next(words.Length)]).Append(random.Next(1000)).Append(' ');
        return text.ToString();
    }
}
