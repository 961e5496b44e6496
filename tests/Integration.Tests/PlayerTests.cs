namespace Integration.Tests;

public sealed class PlayerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("player-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [PlayerWindowFact]
    public void The_first_command_starts_up_integrated_and_shows_the_game_with_the_overlay()
    {
        var shot = Path.Combine(_folder, "shots", "start.png");
        var run = PlayerProcess.Run(_folder, PlayerProcess.Screen.Window, "--frames", "600", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        (byte, byte, byte, byte) black = (0, 0, 0, 255);
        // The overlay's panel and its light text in the top-left corner.
        Assert.NotEqual(black, png[10, 10]);
        Assert.True(png.Count(8, 8, 200, 100, p => p.G > 150) > 50, "overlay text");
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_folder, "GameClient", "logs"))));
        var order = new[] { "SetUpStaticSecret begin", "SetUpStaticSecret end", "屏幕分辨率：1280x720", "isDebug:True", "cdn:http://127.0.0.1:", "Archive Init", "不需要更新!", "ZD.LoadingRoot.Start", "ZD.Game.Start" }
            .Select(line => log.IndexOf(line, StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        // One line for the missing sound card, none from the sound library.
        Assert.DoesNotContain("ALSA", run.Output + run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_of_600_frames_exits_with_0()
    {
        var run = PlayerProcess.Run(_folder, PlayerProcess.Screen.Inherited, "--headless", "--frames", "600");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("Headless backend, 600 frames", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_windowed_run_without_a_display_fails_with_1_and_says_why()
    {
        var run = PlayerProcess.Run(_folder, PlayerProcess.Screen.None, "--frames", "5");

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("player: Cannot open a window: DISPLAY is not set (run under xvfb-run, or use --headless)" + Environment.NewLine, run.Error);
    }

    [Theory]
    [InlineData("--frames abc", "player: --frames: \"abc\" is not a whole number")]
    [InlineData("--headless --log-level five", "player: --log-level: \"five\" is not a whole number")]
    [InlineData("--headless --bogus", "player: unknown option \"--bogus\" (see --help)")]
    [InlineData("--headless --screenshot a.png", "player: --screenshot: needs a window, so it cannot go with --headless")]
    public void A_bad_option_exits_with_2_and_one_line_on_stderr(string commandLine, string error)
    {
        var run = PlayerProcess.Run(_folder, PlayerProcess.Screen.Inherited, commandLine.Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(error + Environment.NewLine, run.Error);
        Assert.Equal("", run.Output);
    }
}
