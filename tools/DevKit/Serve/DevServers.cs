using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevKit;

/// <summary>The dev CDN and the dev game server as one hosted service: the host's shell around the server library.</summary>
internal sealed partial class DevServers(DevServers.Settings settings, ILoggerFactory logs) : IHostedService, IAsyncDisposable
{
    private readonly ILogger _log = logs.CreateLogger("serve");
    private DevCdn? _cdn;
    private GameServer? _game;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var urls = new List<string>();
        if (settings.CdnRoot is { } root)
        {
            _cdn = await Bind(settings.CdnPort, () => DevCdn.StartAsync(root, settings.CdnPort, requestLog: logs.CreateLogger("cdn"))).ConfigureAwait(false);
            urls.Add($"CDN {_cdn.Url} (serving {Path.GetFullPath(root)})");
        }
        if (settings.GamePort is { } port)
        {
            var gameLog = logs.CreateLogger("game");
            _game = await Bind(port, () => GameServer.StartAsync(port, requestLog: gameLog)).ConfigureAwait(false);
            _game.Log = line => Connection(gameLog, line);
            urls.Add($"game server {_game.Url}");
        }
        Started(_log, string.Join(", ", urls));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_game is not null)
            await _game.StopAsync().ConfigureAwait(false);
        if (_cdn is not null)
            await _cdn.StopAsync(cancellationToken).ConfigureAwait(false);
        Stopped(_log);
    }

    /// <summary>Also after a failed start, which the host does not stop.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_game is not null)
            await _game.DisposeAsync().ConfigureAwait(false);
        if (_cdn is not null)
            await _cdn.DisposeAsync().ConfigureAwait(false);
        _game = null;
        _cdn = null;
    }

    // The usual mistake, a second server on the same port, in one line.
    private static async Task<T> Bind<T>(int port, Func<Task<T>> start)
    {
        try
        {
            return await start().ConfigureAwait(false);
        }
        catch (IOException ex) when (ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            throw new IOException($"127.0.0.1:{port} is in use", ex);
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Listening: {Urls}. Ctrl+C to stop")]
    private static partial void Started(ILogger log, string urls);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Stopped")]
    private static partial void Stopped(ILogger log);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "{Line}")]
    private static partial void Connection(ILogger log, string line);

    /// <summary>What to serve: the CDN when <paramref name="CdnRoot"/> is set, the game server when <paramref name="GamePort"/> is.</summary>
    public sealed record Settings(string? CdnRoot, int CdnPort, int? GamePort);
}
