using System.Collections.Concurrent;
using DevKit;
using ZD.GameServer;
using ZD.Messages;
using ZD.Net;

namespace Integration.Tests.Game;

/// <summary>
/// The player as its own process against a game server in this one: the server drops every game connection in the
/// middle of the fight, and the game reconnects, logs in and enters the map again on its own, then plays on to the end.
/// </summary>
public sealed class ReconnectTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("reconnect-").FullName;
    private readonly ConcurrentQueue<string> _serverLog = new();
    private GameServer _server = null!;
    private SampleServer _sample = null!;
    private Task<ChildProcess.Result>? _player;

    public async Task InitializeAsync()
    {
        _server = await GameServer.StartAsync(0);
        _server.Log = _serverLog.Enqueue;
        _sample = SampleServer.Attach(_server);
        // The server reads message bodies through the archive's traits, which the host process registers.
        Archive.Init();
        Archive.SetupRegister(typeof(GameMessages));
    }

    public async Task DisposeAsync()
    {
        // A test that failed early leaves the player running; the runner ends it within its time limit.
        if (_player is not null)
            await Task.WhenAny(_player);
        await _sample.DisposeAsync();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [PlayerWindowFact]
    public void The_game_reconnects_after_the_server_drops_it_mid_fight_and_plays_on_to_the_end()
    {
        var player = _player = Task.Run(() => PlayerProcess.Run(_folder, PlayerProcess.Screen.Window,
            "--autoplay", "true", "--frames", "5000", "--game-server", _server.Url));

        // The player's log file is flushed line by line; the fight begins with the skills step.
        var logs = Path.Combine(_folder, "GameClient", "logs");
        string Log() => Directory.Exists(logs) ? string.Concat(Directory.GetFiles(logs).Select(ReadShared)) : "";
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!Log().Contains("autoplay: step 3/7", StringComparison.Ordinal) && !player.IsCompleted && DateTime.UtcNow < deadline)
            Thread.Sleep(50);
        Assert.True(Log().Contains("autoplay: step 3/7", StringComparison.Ordinal), "the fight did not begin:\n" + Log() + "\nserver:\n" + string.Join('\n', _serverLog));
        var dropped = _server.Connections;
        Assert.Single(dropped);
        foreach (var connection in dropped)
            connection.Abort();

        var run = player.GetAwaiter().GetResult();
        var log = Log();
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("game: reconnected after", log, StringComparison.Ordinal);
        Assert.Contains("autoplay: done", log, StringComparison.Ordinal);
        Assert.DoesNotContain("failed (", log, StringComparison.Ordinal);
        // The server saw the same account log in and enter the map again, on a new connection (the lines differ only in its id).
        var server = _serverLog.ToArray();
        var logins = server.Where(l => l.StartsWith("game: hero logged in on connection ", StringComparison.Ordinal)).ToList();
        var entries = server.Where(l => l.StartsWith("game: hero entered the map on connection ", StringComparison.Ordinal)).ToList();
        Assert.True(logins.Count == 2 && entries.Count == 2, string.Join('\n', server));
        Assert.Equal(2, logins.Distinct().Count());
    }

    private static string ReadShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }
}
