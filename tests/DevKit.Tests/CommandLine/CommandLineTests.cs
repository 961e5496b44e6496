/*
 * Drives the devkit executable through DevKitProcess and compares its exit code, stderr and stdout
 * with the expected ones. Arguments and expected messages are templates: Fill puts this test's
 * real paths into them, and Args fills first and then splits at spaces. The table of mistakes
 * feeds one theory, while the other tests cover a bad content.json, the help text and a successful
 * build. Exit code 2 stands for bad usage and 1 for a command that started and failed, so a new
 * table row must pick the right one.
 */
namespace DevKit.Tests.CommandLine;

/// <summary>The dev kit's command line as a user meets it: each mistake is one line naming it, with the usual exit codes.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each case, so a case gets its own temporary folder and
    /// cannot see another's output.
    /// </summary>
    private readonly ContentSource _content = new();

    public void Dispose() => _content.Dispose();

    // {src} is a content source folder, {file} a plain file, {out} a fresh output folder.
    public static TheoryData<string, int, string> Mistakes => new()
    {
        { "", 2, "devkit: Required command was not provided." },
        { "bogus", 2, "devkit: unknown option or argument 'bogus' (commands: content, keys, serve)" },
        { "serve", 2, "devkit: serve: give --cdn-root, --game-port or both" },
        { "serve --cdn-root {src} --cdn-port abc", 2, "devkit: --cdn-port: 'abc' is not a port number (0 to 65535, 0 picks a free port)" },
        { "serve --game-port=70000", 2, "devkit: --game-port: '70000' is not a port number (0 to 65535, 0 picks a free port)" },
        { "serve --cdn-root {src}/none", 2, "devkit: --cdn-root: '{src}/none' does not exist" },
        { "serve --cdn-root {file}", 2, "devkit: --cdn-root: '{file}' is a file, not a folder" },
        { "serve --game-port 0 --bogus", 2, "devkit: unknown option or argument '--bogus' (options: --cdn-root, --cdn-port, --game-port)" },
        { "content build --bogus 1", 2, "devkit: unknown option or argument '--bogus' (options: --platform, --content-version, --builtin, --signing-key, --overlay, --launch-settings)" },
        { "content build {src} {out} --platform WebGL", 2, "devkit: Option '--content-version' is required." },
        { "content build {src} {out} --platform WebGL --content-version", 2, "devkit: Required argument missing for option: '--content-version'." },
        { "content build {src}/none {out} --platform WebGL --content-version 1", 2, "devkit: SOURCE: '{src}/none' does not exist" },
        { "content build {src} {file} --platform WebGL --content-version 1", 2, "devkit: OUT: '{file}' is a file, not a folder" },
        { "content build {src} {out} --platform WebGL --content-version 1 --signing-key {src}/none.pem", 2, "devkit: --signing-key: '{src}/none.pem' does not exist" },
        { "content build {src} {out} --platform ../up --content-version 1", 1, "devkit: Invalid platform '../up'" },
        { "keys --dir {file}", 2, "devkit: --dir: '{file}' is a file, not a folder" },
    };

    /// <summary>
    /// The expected line goes through Fill just as the arguments do, so both sides name the same
    /// temporary path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_one_line_naming_it_and_its_exit_code(string args, int exitCode, string line)
    {
        var result = DevKitProcess.Run(Args(args));

        // The tuples must be equal as a whole: a second line on stderr, or anything on stdout,
        // fails the case.
        Assert.Equal((exitCode, Fill(line) + "\n", ""), (result.ExitCode, result.Error, result.Output));
    }

    [Fact]
    public void An_unknown_key_in_content_json_fails_the_build_with_one_line()
    {
        _content.Write("content.json", """{ "groups": [ { "name": "main", "bundelMode": "single" } ] }""");

        var result = DevKitProcess.Run(Args("content build {src} {out} --platform WebGL --content-version 1"));

        Assert.Equal((1, "devkit: content.json: unknown key 'bundelMode' at $.groups[0] (line 1)\n"), (result.ExitCode, result.Error));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("content build --help")]
    [InlineData("serve -h")]
    [InlineData("keys --help")]
    public void Help_goes_to_stdout_with_exit_code_zero_and_describes_every_option(string args)
    {
        var result = DevKitProcess.Run(args.Split(' '));

        Assert.Equal((0, ""), (result.ExitCode, result.Error));
        Assert.Contains("Usage:", result.Output, StringComparison.Ordinal);
        // Every option line carries a description after its name.
        var options = result.Output.Split('\n').SkipWhile(l => l != "Options:").Skip(1).TakeWhile(l => l.Length > 0).ToList();
        // Assert.All passes on an empty list, so without this check a missing "Options:" heading
        // would go unnoticed.
        Assert.NotEmpty(options);
        // Wants an indent, a name, then a gap of at least two spaces followed by text; an option
        // with nothing after its name does not match.
        Assert.All(options, l => Assert.Matches(@"^\s+\S.*\s{2,}\S", l));
    }

    [Fact]
    public void A_build_takes_name_equals_value_and_says_what_it_wrote()
    {
        var result = DevKitProcess.Run(Args("content build {src} {out} --platform=WebGL --content-version=1.0.0"));

        Assert.Equal((0, ""), (result.ExitCode, result.Error));
        // The default source gives one loading bundle and three of main (UI, Maps and the root
        // file), with one text file in each. The two built in are the loading group's and main_ui,
        // as the config asks.
        Assert.Matches(@"Built 4 bundles \([\d,]+ bytes, 4 rebuilt\), 4 assets in 2 catalogs for WebGL 1.0.0; 2 bundles built in; [\d.]+ s", result.Output);
        Assert.True(File.Exists(Path.Combine(_content.Output, "web/WebGL/1.0.0/catalog_main.json")));
    }

    /// <summary>
    /// An empty string must become no arguments at all, since Split would return one empty
    /// argument. Filling comes before splitting, so the paths put in must hold no spaces.
    /// </summary>
    private string[] Args(string args) => args.Length == 0 ? [] : Fill(args).Split(' ');

    private string Fill(string text)
    {
        // Lies beside the source folder, not in it, so a build does not pick the file up.
        var file = Path.Combine(_content.Root, "plain.txt");
        File.WriteAllText(file, "");
        return text.Replace("{src}", _content.Source, StringComparison.Ordinal).Replace("{out}", _content.Output, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal);
    }
}
