using ZD;

namespace DevKit;

/// <summary>devkit: the content builder, the development CDN and the development game server.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          devkit content build SOURCE OUT --platform NAME --version V [--builtin DIR] [--overlay DIR]
                               [--signing-key FILE] [--launch-settings FILE]
          devkit keys [--dir DIR]
          devkit serve [--cdn-root OUT] [--cdn-port N] [--game-port N]
        """;

    public static async Task<int> Main(string[] args)
    {
        try
        {
            return args switch
            {
                ["content", "build", var source, var output, .. var rest] => Build(source, output, Options(rest)),
                ["keys", .. var rest] => Keys(Options(rest)),
                ["serve", .. var rest] => await ServeAsync(Options(rest)).ConfigureAwait(false),
                _ => Fail(Usage),
            };
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or FormatException or OverflowException)
        {
            return Fail("devkit: " + ex.Message);
        }
    }

    private static int Build(string source, string output, Dictionary<string, string> options)
    {
        if (!options.TryGetValue("platform", out var platform) || !options.TryGetValue("version", out var version))
            return Fail(Usage);
        // Code modules are signed with the given key, else with the development key, made on first use.
        var keyPath = options.GetValueOrDefault("signing-key") ?? DevKeys.EnsureDefault();
        using var key = DevKeys.LoadPrivateKey(keyPath);
        new ContentBuilder
        {
            Source = source,
            Output = output,
            Platform = platform,
            Version = version,
            BuiltInOutput = options.GetValueOrDefault("builtin"),
            Overlay = options.GetValueOrDefault("overlay"),
            SigningKey = key,
            Log = Console.Out,
        }.Build();
        // The player that loads this content must trust the key it was signed with.
        if (options.GetValueOrDefault("launch-settings") is { } settings)
            LaunchSettingsFile.SetCodePublicKey(settings, CodeSignature.ExportPublicKey(key));
        return 0;
    }

    private static int Keys(Dictionary<string, string> options)
    {
        var folder = options.GetValueOrDefault("dir") ?? DevKeys.DefaultFolder;
        var publicKey = DevKeys.Create(folder);
        Console.WriteLine($"Code signing key pair written to {Path.GetFullPath(folder)}");
        Console.WriteLine($"The player's launch.json needs: \"codePublicKey\": \"{publicKey}\"");
        return 0;
    }

    private static async Task<int> ServeAsync(Dictionary<string, string> options)
    {
        var root = options.GetValueOrDefault("cdn-root");
        var gamePort = options.TryGetValue("game-port", out var gameText) ? int.Parse(gameText, System.Globalization.CultureInfo.InvariantCulture) : (int?)null;
        if (root is null && gamePort is null)
            return Fail(Usage);
        var port = options.TryGetValue("cdn-port", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 8080;
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        await using var cdn = root is null ? null : await DevCdn.StartAsync(root, port).ConfigureAwait(false);
        if (cdn is not null)
            Console.WriteLine($"Serving {Path.GetFullPath(root!)} at {cdn.Url}");
        await using var game = gamePort is null ? null : await GameServer.StartAsync(gamePort.Value).ConfigureAwait(false);
        if (game is not null)
        {
            game.Log = Console.WriteLine;
            Console.WriteLine($"Game server at {game.Url}");
        }
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C: stop serving.
        }
        if (cdn is not null)
            await cdn.StopAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>"--name value" pairs.</summary>
    private static Dictionary<string, string> Options(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                throw new ArgumentException($"Unexpected argument '{args[i]}'");
            options[args[i][2..]] = args[++i];
        }
        return options;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
