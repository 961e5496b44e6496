/*
 * Runs the player as a child process and judges it from outside, by exit code, last error line,
 * log and screenshot. UnpackedSource turns the player's own bundles back into a source tree, Build
 * packs that into a CDN folder, DevCdn serves it, and Run starts the player on its URL. Home
 * folder, CDN, screenshot and source all lie under one temporary folder per test instance, so each
 * test begins with no stored content and Dispose removes everything at once.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using DevKit;
using ZD;

namespace Integration.Tests;

/// <summary>
/// The whole start-up of a fresh player (its own empty persistent data) against a dev CDN over loopback, in a
/// window, with the sample content its build made: an update, a tampered module and a CDN that is not there.
/// </summary>
public sealed class StartupTests : IDisposable
{
    private const string Frames = "300";
    private readonly string _folder = Directory.CreateTempSubdirectory("startup-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string PlayerCdn => Path.Combine(AppContext.BaseDirectory, "data", "cdn");

    /// <summary>The source of the player's CDN content, unpacked from its bundles, with one more loading asset so every catalog changes.</summary>
    private string UnpackedSource()
    {
        var source = Path.Combine(_folder, "source");
        var folders = new Dictionary<string, string> { ["loading_"] = "Loading", ["main_"] = "Main", ["art"] = "Shaders" };
        foreach (var bundle in Directory.EnumerateFiles(PlayerCdn, "*.bundle", SearchOption.AllDirectories))
        {
            // The prefix of the file name picks the folder, so a bundle whose name starts with
            // "main_" unpacks into Main. A bundle that matches no prefix makes First throw, which
            // stops the test instead of silently dropping content.
            var folder = folders.First(f => Path.GetFileName(bundle).StartsWith(f.Key, StringComparison.Ordinal)).Value;
            ZipFile.ExtractToDirectory(bundle, Path.Combine(source, folder), overwriteFiles: true);
        }
        File.WriteAllText(Path.Combine(source, "Loading", "Texts", "update.json"), """{ "note": "newer than the built-in content" }""");
        File.Copy(Directory.GetFiles(PlayerCdn, "levelRes.json", SearchOption.AllDirectories).Single(), Path.Combine(source, "levelRes.json"));
        File.WriteAllText(Path.Combine(source, BuildConfig.FileName), """
            { "groups": [
                { "name": "loading", "folder": "Loading" },
                { "name": "main", "folder": "Main" },
                { "name": "art", "folder": "Shaders", "bundleMode": "single" } ] }
            """);
        return source;
    }

    private string Build(string source, ECDsa? key)
    {
        var output = Path.Combine(_folder, "cdn");
        new ContentBuilder { Source = source, Output = output, Platform = "WebGL", Version = "0.0.1", SigningKey = key }.Build();
        return output;
    }

    private string Shot => Path.Combine(_folder, "shot.png");

    private ChildProcess.Result Run(string cdn, params string[] more) =>
        PlayerProcess.Run(Path.Combine(_folder, "home"), PlayerProcess.Screen.Window, ["--frames", Frames, "--cdn", cdn, "--screenshot", Shot, .. more]);

    /// <summary>The launch or loading view stays up with the failure line: the portrait canvas in the middle of the window is drawn.</summary>
    private void AssertAViewIsShown()
    {
        var png = PngImage.Load(Shot);
        (byte, byte, byte, byte) black = (0, 0, 0, 255);
        // The region is 360 x 680, or 244,800 pixels, so the limit of 1000 tolerates a few black
        // details but not an undrawn view.
        Assert.True(png.Count(460, 20, 360, 680, p => p == black) < 1000, "the middle of the frame is black");
    }

    /// <summary>
    /// Fails unless the run left exactly one log file.
    /// </summary>
    private string LogText() => File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_folder, "home", "GameClient", "logs"))));

    [PlayerWindowFact]
    public async Task A_fresh_player_updates_the_content_checks_the_signed_modules_and_starts_the_loading_module_then_the_game()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await using var cdn = await DevCdn.StartAsync(Build(UnpackedSource(), key), 0);

        // The content is signed with a key made for this test, so the player is given the matching
        // public half to check the modules against.
        var run = Run(cdn.Url, "--code-public-key", CodeSignature.ExportPublicKey(key));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var log = LogText();
        // The "no update needed" line must be absent, because the added update.json makes the
        // served content differ from the built-in one.
        Assert.DoesNotContain("不需要更新!", log, StringComparison.Ordinal);
        Assert.Contains("更新== Size: ", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Start-up failed", log, StringComparison.Ordinal);
        AssertInOrder(log, "GPU Instancing Supported: True", "cdn:" + cdn.Url + "/web/", "更新== Size: ", "ZD.LoadingRoot.Start", "hotfixDllPbd:False", "ZD.Game.Start");
        // The updated catalogs are kept for the next start.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_folder, "home", "GameClient", "content", "catalogs")));
    }

    [PlayerWindowFact]
    public async Task A_tampered_loading_module_is_refused_shown_and_the_run_fails()
    {
        var source = UnpackedSource();
        var module = Path.Combine(source, "Loading", "LoadingCode", "Loading.dll.bytes");
        var bytes = File.ReadAllBytes(module);
        // Flips one bit in the middle of the module. The length stays the same, so only a check of
        // the contents can notice.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(module, bytes);
        // Built without a key, the build keeps the signature made for the untampered module.
        await using var cdn = await DevCdn.StartAsync(Build(source, key: null), 0);

        var run = Run(cdn.Url);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Error}");
        Assert.StartsWith("player: the start-up failed: Code module Loading.dll refused: its signature", LastLine(run.Error), StringComparison.Ordinal);
        var log = LogText();
        Assert.Contains("Start-up failed: Code module Loading.dll refused", log, StringComparison.Ordinal);
        // Refusal has to come before execution: the module's own start line may not appear in the
        // log.
        Assert.DoesNotContain("ZD.LoadingRoot.Start", log, StringComparison.Ordinal);
        AssertAViewIsShown();
    }

    [PlayerWindowFact]
    public async Task With_the_cdn_stopped_the_player_starts_from_its_built_in_content_and_shows_the_failure()
    {
        string url;
        // Starting a server and disposing it at once yields a well-formed URL at which nothing
        // listens any more.
        await using (var stopped = await DevCdn.StartAsync(Path.Combine(_folder, "empty"), 0))
            url = stopped.Url;

        var run = Run(url);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Error}");
        Assert.StartsWith("player: the start-up failed: The content update check failed", LastLine(run.Error), StringComparison.Ordinal);
        var log = LogText();
        // The failed check does not stop the loading module, which starts after the failure is
        // logged; the game itself must not follow.
        AssertInOrder(log, "获取更新失败!", "Start-up failed: The content update check failed", "ZD.LoadingRoot.Start");
        Assert.DoesNotContain("ZD.Game.Start", log, StringComparison.Ordinal);
        AssertAViewIsShown();
    }

    private static string LastLine(string text) => text.TrimEnd().Split('\n')[^1];

    /// <summary>
    /// Each search starts where the previous match ended, so the parts must occur in the given
    /// order without overlap. In the text "B A" the parts "A", "B" fail: A is found at 2, the
    /// search for B starts at 3 and returns -1.
    /// </summary>
    private static void AssertInOrder(string text, params string[] parts)
    {
        var at = 0;
        foreach (var part in parts)
        {
            var found = text.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{part}\" is missing after position {at} of the log:\n{text}");
            at = found + part.Length;
        }
    }
}
