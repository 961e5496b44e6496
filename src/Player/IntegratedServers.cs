using DevKit;
using Engine;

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

    private IntegratedServers(DevCdn? cdn, GameServer? game)
    {
        Cdn = cdn;
        Game = game;
    }

    public DevCdn? Cdn { get; }

    public GameServer? Game { get; }

    /// <summary>Starts the servers asked for; the URLs go to the log.</summary>
    public static IntegratedServers Start(bool cdn, bool game)
    {
        DevCdn? devCdn = null;
        GameServer? gameServer = null;
        try
        {
            if (cdn)
            {
                var root = Path.Combine(AppInfo.ReadOnlyDataPath, CdnFolder);
                devCdn = Task.Run(() => DevCdn.StartAsync(root, 0)).GetAwaiter().GetResult();
                EngineLog.Info($"player: dev CDN at {devCdn.Url}, serving the built-in content");
            }
            if (game)
            {
                gameServer = Task.Run(() => GameServer.StartAsync(0)).GetAwaiter().GetResult();
                EngineLog.Info($"player: dev game server at {gameServer.Url}");
            }
            return new IntegratedServers(devCdn, gameServer);
        }
        catch
        {
            Stop(devCdn, gameServer);
            throw;
        }
    }

    /// <summary>Points the launch settings at the servers started here.</summary>
    public void ApplyTo(ZD.Launch launch)
    {
        if (Cdn is not null)
            launch.cdn = Cdn.Url;
        if (Game is not null)
            launch.gameServer = Game.Url;
    }

    public void Dispose() => Stop(Cdn, Game);

    // Off the main thread: its synchronization context only runs work between frames, and the loop has ended.
    private static void Stop(DevCdn? cdn, GameServer? game) => Task.Run(async () =>
    {
        if (game is not null)
            await game.DisposeAsync();
        if (cdn is not null)
            await cdn.DisposeAsync();
    }).GetAwaiter().GetResult();
}
