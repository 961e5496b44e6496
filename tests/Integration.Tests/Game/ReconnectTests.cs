using Engine;

namespace Integration.Tests.Game;

/// <summary>
/// The integrated player run in this process, so the test can reach its dev game server: the server drops the game's
/// connection in the middle of the fight, and the game reconnects, logs in and enters the map again on its own.
/// </summary>
public sealed class ReconnectTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("reconnect-").FullName;

    // The game leaves process-wide state behind; the tests after this one start from a clean engine.
    public void Dispose()
    {
        ZD.Net.Network.disconnect(false);
        ZD.Net.Network.clearMessageHandler();
        ZDShare.PostProcessManager.Clear();
        ZDShare.ShadowManager.instance.Clear();
        ZDShare.ZDCameraFactory.IsInit = false;
        ZD.BakedSkinHostManager.s_resourceLoader = null;
        Engine.UI.UiStage.Reset();
        Engine.UI.UiObjectFactory.Reset();
        SceneLighting.Reset();
        EngineLoop.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void The_game_reconnects_after_the_server_drops_it_mid_fight_and_plays_on_to_the_end()
    {
        VirtualDisplay.Ensure();
        AppInfo.PersistentDataPath = Path.Combine(_folder, "GameClient");
        using var log = new LogCapture();
        var exit = -1;
        var output = new StringWriter();
        var error = new StringWriter();
        var player = new Thread(() => exit = global::Player.Program.Run(["--autoplay", "true", "--frames", "5000"], output, error));
        player.Start();

        bool Logged(string text) => log.Texts.Any(t => t.Contains(text, StringComparison.Ordinal));
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!Logged("autoplay: step 3/7") && player.IsAlive && DateTime.UtcNow < deadline)
            Thread.Sleep(50);
        Assert.True(Logged("autoplay: step 3/7"), "the fight did not begin: " + error);
        var server = global::Player.IntegratedServers.Current?.Game ?? throw new InvalidOperationException("no in-process game server");
        foreach (var connection in server.Connections)
            connection.Abort();

        Assert.True(player.Join(TimeSpan.FromMinutes(3)), "the player did not finish");
        Assert.True(exit == 0, $"exit {exit}: {error}");
        Assert.True(Logged("reconnected after"), "no reconnection in the log");
        Assert.True(Logged("autoplay: done"), "autoplay did not finish");
        Assert.False(Logged("failed ("), string.Join('\n', log.Texts.Where(t => t.Contains("failed", StringComparison.Ordinal))));
    }
}
