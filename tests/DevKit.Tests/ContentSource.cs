using System.Text;

namespace DevKit.Tests;

/// <summary>A temporary content source folder with its content.json, and room for outputs beside it.</summary>
internal sealed class ContentSource : IDisposable
{
    public const string Config = """
        { "groups": [ { "name": "loading", "builtIn": true }, { "name": "main", "builtInBundles": ["main_ui"] } ] }
        """;

    public ContentSource(string config = Config)
    {
        Root = Directory.CreateTempSubdirectory("devkit-test-").FullName;
        Write("content.json", config);
        Write("loading/Loading.txt", "loading");
        Write("main/UI/button.txt", "button");
        Write("main/Maps/town.txt", "town");
        Write("main/readme.txt", "root file");
    }

    public string Root { get; }

    public string Source => Path.Combine(Root, "src");

    public string Output => Path.Combine(Root, "out");

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Builds <see cref="Source"/> into <paramref name="output"/> (default <see cref="Output"/>) and returns the log's lines.</summary>
    public string[] Build(string? output = null)
    {
        var log = new StringWriter();
        new ContentBuilder { Source = Source, Output = output ?? Output, Platform = "WebGL", Version = "1.0.0", Log = log }.Build();
        return log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Every file of a build output except the build's own memory, by relative path.</summary>
    public static Dictionary<string, byte[]> Files(string root) => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(root, f))
        .Where(f => !f.StartsWith('.'))
        .ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(root, f)));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
