/*
 * Checks that "--sdk-config" decides which JSON file the desktop SDK reads, and that naming a
 * missing file ends the run with the bad usage code.
 */
using Engine;
using Player;

namespace Player.Tests;

public sealed class SdkConfigOptionTests : PlayerRunFolder
{
    public override void Dispose()
    {
        // ConfigPath is static and outlives the test, so it is cleared lest a later test read a
        // deleted file.
        DesktopSdk.ConfigPath = null;
        base.Dispose();
    }

    [Fact]
    public void The_desktop_sdk_reads_the_settings_file_given_on_the_command_line()
    {
        // Both files exist with different "from" values, so the result shows which one was read.
        File.WriteAllText(Path.Combine(AppInfo.ReadOnlyDataPath, "sdk.json"), """{ "params": { "from": "data folder" } }""");
        var file = Path.Combine(_folder, "my-sdk.json");
        File.WriteAllText(file, """{ "params": { "from": "option" } }""");

        Assert.Equal(0, Run("--headless", "--frames", "1", "--sdk-config", file));

        Assert.Equal(file, DesktopSdk.ConfigPath);
        Assert.Equal("""{"from":"option"}""", new NativeClass(DesktopSdk.ClassName).CallStatic("GetSdkParams"));
    }

    [Fact]
    public void A_missing_settings_file_is_a_usage_error()
    {
        var missing = Path.Combine(_folder, "none.json");

        Assert.Equal(Program.BadUsage, Run("--headless", "--sdk-config", missing));

        Assert.Equal($"player: --sdk-config: \"{missing}\" cannot be read: no such file", _error.ToString().Trim());
    }
}
