/*
 * Runs the player through Program.Run inside the test process and checks its exit code, its output
 * and the engine state it leaves. The base class resets the engine and points the data folders at
 * a new temporary folder before each test, so a test writes launch.json after that and before Run.
 * Scene objects and the frame count can still be read after Run, because the next reset comes only
 * in Dispose.
 */
using Engine;
using Player;
using ZD;

namespace Player.Tests;

/// <summary>The player's composition, run in this process on the headless backend.</summary>
public sealed class ProgramTests : PlayerRunFolder
{
    [Fact]
    public void Every_launch_setting_has_its_option()
    {
        // The list is exact and in order, so adding, renaming or moving a setting field of Launch
        // means changing it here too.
        Assert.Equal(
        [
            "--log-level", "--launch-ui", "--cdn", "--game-channel-id", "--version", "--open-issm", "--debug", "--tishen",
            "--ios-tishen", "--auto-create-role", "--use-local", "--test", "--debug-offset-top", "--open-res-record",
            "--reuse-last-record", "--test-new", "--language", "--limit-login", "--record-ui", "--use-small-bg",
            "--client-dev", "--open-down-load", "--profiling-memory", "--code-public-key", "--game-server", "--autoplay",
        ], LaunchSetting.Of(typeof(Launch)).Select(s => s.Option));
    }

    [Fact]
    public void The_first_scene_gets_a_launch_object_with_defaults_then_the_file_then_the_command_line()
    {
        // logLevel and language are only in the file, cdn is also on the command line and must
        // come from there, and version and isDebug are in neither and keep Launch's defaults.
        File.WriteAllText(Path.Combine(AppInfo.ReadOnlyDataPath, "launch.json"), """{"logLevel": 2, "cdn": "http://file/", "language": "en"}""");

        Assert.Equal(0, Run("--headless", "--frames", "3", "--cdn", "http://command-line/", "--client-dev", "true"));

        var launch = Assert.Single(SceneObject.FindComponents<Launch>());
        Assert.Equal("Launch", launch.Name);
        Assert.Equal((2, "http://command-line/", "en", true, "0.0.1", true),
            (launch.logLevel, launch.cdn, launch.language, launch.isClientDev, launch.version, launch.isDebug));
        Assert.Equal(3, EngineTime.FrameCount);
        Assert.Single(Directory.GetFiles(Path.Combine(AppInfo.PersistentDataPath, "logs")));
    }

    [Theory]
    [InlineData("{\"logLevel\": 2", "not valid JSON (line 1)")]
    [InlineData("{\"cdn\": \"http://x\xff\"}", "not valid JSON (the text is not UTF-8)")]
    [InlineData("{\"cd\xffn\": \"http://x\"}", "not valid JSON (the text is not UTF-8)")]
    [InlineData("{\"cdn\": \"http://x\\ud800\"}", "not valid JSON (a text holds half of a surrogate pair)")]
    public void A_malformed_settings_file_stops_the_player_before_it_starts(string text, string reason)
    {
        // \xff stands for the single byte 0xFF, never valid UTF-8.
        File.WriteAllBytes(Path.Combine(AppInfo.ReadOnlyDataPath, "launch.json"), [.. text.Select(c => (byte)c)]);

        Assert.Equal(2, Run("--headless", "--frames", "3"));

        Assert.Equal("player: launch.json: " + reason + Environment.NewLine, _error.ToString());
        // No frame ran and no Launch exists, so the file was refused before the first scene was
        // set up.
        Assert.Equal(0, EngineTime.FrameCount);
        Assert.Empty(SceneObject.FindComponents<Launch>());
    }

    [Fact]
    public void Help_prints_the_options_and_runs_nothing()
    {
        // Help wins over "--frames 5": the exit code is 0 and the frame count stays 0.
        Assert.Equal(0, Run("--help", "--frames", "5"));

        Assert.Contains("Usage:", _output.ToString(), StringComparison.Ordinal);
        Assert.Contains("--version <TEXT>", _output.ToString(), StringComparison.Ordinal);
        Assert.Equal(0, EngineTime.FrameCount);
    }

    [Fact]
    public void Every_launch_setting_has_a_description_for_the_help()
    {
        // The key is passed as the message too, so a failure names the setting that lacks a
        // description.
        Assert.All(LaunchSetting.Of(typeof(Launch)), s => Assert.False(string.IsNullOrEmpty(LaunchSettingHelp.Of(s.Key)), s.Key));
    }
}
