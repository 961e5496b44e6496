namespace DevKit;

/// <summary>devkit: the content builder and the development CDN.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          devkit content build SOURCE OUT --platform NAME --version V [--builtin DIR]
          devkit serve --cdn-root OUT [--cdn-port N]
        """;

    public static async Task<int> Main(string[] args)
    {
        try
        {
            return args switch
            {
                ["content", "build", var source, var output, .. var rest] => Build(source, output, Options(rest)),
                ["serve", .. var rest] => await ServeAsync(Options(rest)).ConfigureAwait(false),
                _ => Fail(Usage),
            };
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Fail("devkit: " + ex.Message);
        }
    }

    private static int Build(string source, string output, Dictionary<string, string> options)
    {
        if (!options.TryGetValue("platform", out var platform) || !options.TryGetValue("version", out var version))
            return Fail(Usage);
        new ContentBuilder
        {
            Source = source,
            Output = output,
            Platform = platform,
            Version = version,
            BuiltInOutput = options.GetValueOrDefault("builtin"),
            Log = Console.Out,
        }.Build();
        return 0;
    }

    private static async Task<int> ServeAsync(Dictionary<string, string> options)
    {
        if (!options.TryGetValue("cdn-root", out var root))
            return Fail(Usage);
        var port = options.TryGetValue("cdn-port", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 8080;
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        await using var cdn = await DevCdn.StartAsync(root, port).ConfigureAwait(false);
        Console.WriteLine($"Serving {Path.GetFullPath(root)} at {cdn.Url}");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C: stop serving.
        }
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
