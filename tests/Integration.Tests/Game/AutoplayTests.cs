/*
 * Runs the player with --autoplay in its own process and judges it by what it leaves behind: exit
 * code, error text, log, saved data, captures and a screenshot. The tests give it a temporary
 * folder to write in, and Dispose deletes that folder with its contents. The files are read after
 * PlayerProcess.Run has returned its result. One test expects the whole list of steps, the other a
 * stop at the shop.
 */
namespace Integration.Tests.Game;

/// <summary>The README's autoplay command: the whole game played by itself in the integrated player, in a real window.</summary>
public sealed class AutoplayTests : IDisposable
{
    /// <summary>
    /// The place in this array gives the number in the log, so "log in" is looked up as step 1/7.
    /// Order and wording must match what the player writes.
    /// </summary>
    private static readonly string[] Steps =
        ["log in", "walk a route", "cast every skill", "kill a monster", "open the bag", "buy the shop item", "change a setting"];

    private readonly string _folder = Directory.CreateTempSubdirectory("autoplay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [PlayerWindowFact]
    public void Autoplay_reaches_every_step_in_order_and_exits_0_with_the_map_and_hud_on_screen()
    {
        var shot = Path.Combine(_folder, "game.png");
        var run = PlayerProcess.Run(_folder, PlayerProcess.Screen.Window, "--autoplay", "true", "--frames", "3000", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var data = Path.Combine(_folder, "GameClient");
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"))));
        // The newline belongs to the search: a failed step is reported with the same beginning
        // followed by "failed (", and that must not pass as reached. A missing line gives -1,
        // which the next check catches before the positions are compared with their sorted copy.
        var at = Steps.Select((name, i) => log.IndexOf($"autoplay: step {i + 1}/{Steps.Length} {name}\n", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
        Assert.Contains("autoplay: done", log, StringComparison.Ordinal);
        Assert.DoesNotContain("failed (", log, StringComparison.Ordinal);
        // The report client told the dev CDN's report endpoint about the login, and the setting was saved.
        Assert.Contains("player: report ?type=130&username=hero", log, StringComparison.Ordinal);
        Assert.Contains("game.musicVolume", File.ReadAllText(Path.Combine(data, "_playerData.json")), StringComparison.Ordinal);

        var png = PngImage.Load(shot);
        // The health bar's red in the HUD's top-left panel, grass in the middle of the map.
        Assert.True(png.Count(30, 218, 200, 20, p => p.R > 150 && p.G < 90) > 1000, "health bar");
        Assert.True(png.Count(400, 250, 480, 250, p => p.G > p.R && p.G > p.B) > 20000, "grass");
        foreach (var name in new[] { "login", "step1", "step4", "step5-panel", "step6-panel", "step7-panel" })
            Assert.True(File.Exists(Path.Combine(data, "captures", name + ".png")), name);
    }

    [PlayerWindowFact]
    public void A_payment_the_platform_cancels_grants_nothing_and_fails_the_run_at_the_shop()
    {
        var sdk = Path.Combine(_folder, "sdk.json");
        File.WriteAllText(sdk, """{ "answers": { "Pay": [ { "message": "OnPaySec", "argument": "cancel" } ] } }""");
        // The scripted cancel answers the Pay call, so step 5 is still logged and step 6 ends the
        // run with exit code 1.
        var run = PlayerProcess.Run(_folder, PlayerProcess.Screen.Window, "--autoplay", "true", "--frames", "3000", "--sdk-config", sdk);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("autoplay: step 6/7 buy the shop item failed (Purchase cancelled)", run.Error, StringComparison.Ordinal);
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_folder, "GameClient", "logs"))));
        Assert.Contains("autoplay: step 5/7 open the bag", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Bought", log, StringComparison.Ordinal);
    }
}
