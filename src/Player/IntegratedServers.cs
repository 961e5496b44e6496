using DevKit;
using Engine;
using ZD.GameServer;

namespace Player;

/// <summary>
/// The integrated mode: with no CDN given the player serves the content built into its read-only data folder from
/// the dev CDN, and with no game server given it runs the dev game server, both in-process on free loopback ports,
/// as a game's integrated single-player server does.
/// </summary>
internal sealed class IntegratedServers : IDisposable
{
    /// <summary>The CDN root in the read-only data folder, written by the player's build.</summary>
    public const string CdnFolder = "cdn";

    private IntegratedServers(DevCdn? cdn, GameServer? game, SampleServer? sample)
    {
        Cdn = cdn;
        Game = game;
        Sample = sample;
    }

    /// <summary>The servers of the running player, if it started any (tests reach the game server through it).</summary>
    internal static IntegratedServers? Current { get; private set; }

    public DevCdn? Cdn { get; }

    public GameServer? Game { get; }

    /// <summary>The sample game's server side on <see cref="Game"/>.</summary>
    public SampleServer? Sample { get; }

    /// <summary>Starts the servers asked for; the URLs go to the log.</summary>
    public static IntegratedServers Start(bool cdn, bool game)
    {
        DevCdn? devCdn = null;
        GameServer? gameServer = null;
        SampleServer? sample = null;
        try
        {
            if (cdn)
            {
                var root = Path.Combine(AppInfo.ReadOnlyDataPath, CdnFolder);
                devCdn = Task.Run(() => DevCdn.StartAsync(root, 0, LogReports)).GetAwaiter().GetResult();
                EngineLog.Info($"player: dev CDN at {devCdn.Url}, serving the built-in content");
            }
            if (game)
            {
                gameServer = Task.Run(() => GameServer.StartAsync(0)).GetAwaiter().GetResult();
                EngineLog.Info($"player: dev game server at {gameServer.Url}");
                sample = SampleServer.Attach(gameServer);
            }
            return Current = new IntegratedServers(devCdn, gameServer, sample);
        }
        catch
        {
            Stop(devCdn, gameServer, sample);
            throw;
        }
    }

    // The game's reports show in the player's log, the token left out.
    private static Task LogReports(Microsoft.AspNetCore.Http.HttpContext context, Microsoft.AspNetCore.Http.RequestDelegate next)
    {
        if (context.Request.Path == DevCdn.ReportPath)
            EngineLog.Info("player: report " + System.Text.RegularExpressions.Regex.Replace(context.Request.QueryString.Value ?? "", "([?&]token=)[^&]*", "$1…"));
        return next(context);
    }

    /// <summary>Points the launch settings at the servers started here.</summary>
    public void ApplyTo(ZD.Launch launch)
    {
        if (Cdn is not null)
            launch.cdn = Cdn.Url;
        if (Game is not null)
            launch.gameServer = Game.Url;
    }

    public void Dispose()
    {
        if (Current == this)
            Current = null;
        Stop(Cdn, Game, Sample);
    }

    // Off the main thread: its synchronization context only runs work between frames, and the loop has ended.
    private static void Stop(DevCdn? cdn, GameServer? game, SampleServer? sample) => Task.Run(async () =>
    {
        if (sample is not null)
            await sample.DisposeAsync();
        if (game is not null)
            await game.DisposeAsync();
        if (cdn is not null)
            await cdn.DisposeAsync();
    }).GetAwaiter().GetResult();
}
