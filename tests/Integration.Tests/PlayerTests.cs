/*
 * Runs the player as a separate process and judges it from outside, by its exit code, its two
 * output streams, the log it writes and the screenshot it leaves. PlayerProcess.Run takes the
 * test's temporary folder, a choice of screen and the arguments, and returns once there is a
 * result to check. The SIGTERM test starts the process itself instead, because it has to act while
 * the player is still running. The folder lives as long as the test and is deleted with all that
 * was written into it.
 */
namespace Integration.Tests;

public sealed class PlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so no run sees the files of
    /// another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("player-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [PlayerWindowFact]
    public void The_first_command_starts_up_integrated_and_shows_the_game_with_the_overlay()
    {
        // The test does not create the "shots" folder itself; only the temporary folder above it
        // exists beforehand.
        var shot = Path.Combine(_folder, "shots", "start.png");
        var run = PlayerProcess.Run(_folder, PlayerProcess.Screen.Window, "--frames", "600", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        (byte, byte, byte, byte) black = (0, 0, 0, 255);
        // The overlay's panel and its light text in the top-left corner, and the game's first view in the middle.
        Assert.NotEqual(black, png[10, 10]);
        Assert.True(png.Count(8, 8, 200, 100, p => p.G > 150) > 50, "overlay text");
        // The region is centred across the frame (460 + 360 + 460 = 1280) and holds 360 x 540 =
        // 194,400 pixels, so about half a percent may be pure black before the view counts as
        // missing.
        Assert.True(png.Count(460, 60, 360, 540, p => p == black) < 1000, "the middle of the frame is black");
        // Assert.Single hands back the only element and fails on none or several, so the run must
        // leave exactly one log file.
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_folder, "GameClient", "logs"))));
        // The sample's launch settings bind the desktop SDK (not debug), so the shop's payment is answered.
        var order = new[] { "SetUpStaticSecret begin", "SetUpStaticSecret end", "屏幕分辨率：1280x720", "isDebug:False", "cdn:http://127.0.0.1:", "Archive Init", "不需要更新!", "ZD.LoadingRoot.Start", "ZD.Game.Start" }
            .Select(line => log.IndexOf(line, StringComparison.Ordinal)).ToList();
        // IndexOf gives -1 for a missing line. This has to be ruled out separately, because a
        // missing first marker would sort lowest and pass the order check below.
        Assert.DoesNotContain(-1, order);
        // Comparing the positions with their sorted copy proves the order: 10, 40, 25 would differ
        // from 10, 25, 40 and fail.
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
    public async Task A_run_until_quit_with_its_servers_in_process_ends_on_sigterm()
    {
        // Without --frames the player runs until it is told to quit, which is the state this test
        // needs.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Player.dll"), "--headless"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // On Linux this variable sets the base folder for per-user data, so what the player stores
        // there lands in the test's folder.
        info.Environment["XDG_DATA_HOME"] = _folder;
        using var process = System.Diagnostics.Process.Start(info)!;
        try
        {
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            {
                // The loop has no body because the condition does the work: it reads lines until
                // the player announces that it runs until quit. The end of the stream (null) also
                // stops it, and after 60 seconds the token makes the read throw.
                while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line && !line.Contains("until quit", StringComparison.Ordinal))
                {
                }
            }
            // Process.Kill would send SIGKILL on Unix, which a program cannot handle, so the kill
            // command is used to deliver SIGTERM.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-s", "TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
                await kill.WaitForExitAsync();

            // The in-process servers leave the signal to the process: it ends, as without them.
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the player kept running after SIGTERM");
        }
        finally
        {
            // Reached with the player still alive when the wait timed out or the assertion failed;
            // without the kill it and its children would outlive the test.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_windowed_run_without_a_display_fails_with_1_and_says_why()
    {
        var run = PlayerProcess.Run(_folder, PlayerProcess.Screen.None, "--frames", "5");

        Assert.Equal(1, run.ExitCode);
        // The whole of stderr is compared, so one extra line from a library would fail the test.
        Assert.Equal("player: Cannot open a window: DISPLAY is not set (run under xvfb-run, or use --headless)" + Environment.NewLine, run.Error);
    }

    // {dir} is this test's folder; sdk-bad.json there is a file (not a folder) holding an unknown key.
    public static TheoryData<string, string> BadCommandLines => new()
    {
        { "--frames abc", "player: --frames: \"abc\" is not a whole number" },
        { "--frames=0", "player: --frames: \"0\" must be 1 or more" },
        { "--headless --frames", "player: --frames: a value is missing" },
        { "--headless --log-level five", "player: --log-level: \"five\" is not a whole number" },
        { "--headless --debug=yes", "player: --debug: \"yes\" is not true or false" },
        { "--headless=maybe", "player: --headless: \"maybe\" is not true or false" },
        { "--headless --bogus", "player: unknown option \"--bogus\" (see --help)" },
        { "--headless extra", "player: --headless: \"extra\" is not true or false" },
        { "extra", "player: unexpected argument \"extra\"" },
        { "--headless --screenshot a.png", "player: --screenshot: needs a window, so it cannot go with --headless" },
        { "--screenshot {dir}/shot.jpg", "player: --screenshot: \"{dir}/shot.jpg\" does not end in .png (the screenshot is a PNG file)" },
        { "--screenshot {dir}/sdk-bad.json/shot.png", "player: --screenshot: \"{dir}/sdk-bad.json\" is a file, not a folder" },
        { "--headless --launch-ui {dir}/none.bytes", "player: --launch-ui: \"{dir}/none.bytes\" cannot be read: no such file" },
        { "--headless --sdk-config {dir}/none.json", "player: --sdk-config: \"{dir}/none.json\" cannot be read: no such file" },
        { "--headless --sdk-config {dir}/sdk-bad.json", "player: The desktop SDK settings {dir}/sdk-bad.json: unknown key \"reciever\" (keys: receiver, delayMs, params, userBindInfo, answers)" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_option_value_or_file_exits_with_2_and_one_line_on_stderr_before_the_first_frame(string commandLine, string error)
    {
        File.WriteAllText(Path.Combine(_folder, "sdk-bad.json"), """{ "reciever": "X" }""");

        // The folder is known only per instance while the rows are static, so {dir} is filled in
        // here. The split on spaces comes afterwards: "--frames=0" stays one argument, "--headless
        // extra" becomes two, and the folder's path must not contain a space. With no screen, the
        // rows without --headless also show that a bad command line is reported (exit 2) ahead of
        // the missing display (exit 1).
        var run = PlayerProcess.Run(_folder, PlayerProcess.Screen.None, commandLine.Replace("{dir}", _folder, StringComparison.Ordinal).Split(' '));

        Assert.Equal((2, error.Replace("{dir}", _folder, StringComparison.Ordinal) + Environment.NewLine, ""), (run.ExitCode, run.Error, run.Output));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --frames 5 -h")]
    public void Help_goes_to_stdout_with_exit_code_0_and_describes_every_option(string commandLine)
    {
        var run = PlayerProcess.Run(_folder, PlayerProcess.Screen.None, commandLine.Split(' '));

        Assert.Equal((0, ""), (run.ExitCode, run.Error));
        // Keeps the lines between the "Options:" heading and the next empty line. The Contains
        // check that follows also proves the list is not empty; Assert.All would pass on an empty
        // one.
        var options = run.Output.Split('\n').SkipWhile(l => l != "Options:").Skip(1).TakeWhile(l => l.Length > 0).ToList();
        Assert.Contains(options, l => l.TrimStart().StartsWith("--version <TEXT>", StringComparison.Ordinal) && l.Contains("default \"0.0.1\"", StringComparison.Ordinal));
        // Every option line has its description after the name.
        Assert.All(options, l => Assert.Matches(@"^\s+\S.*\s{2,}\S", l));
    }
}
