using Engine;
using Player;

namespace Player.Tests;

public sealed class SdkConfigOptionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("player-sdk-").FullName;
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public SdkConfigOptionTests()
    {
        EngineLoop.Reset();
        AppInfo.ReadOnlyDataPath = Path.Combine(_folder, "data");
        AppInfo.PersistentDataPath = Path.Combine(_folder, "persistent");
        Directory.CreateDirectory(AppInfo.ReadOnlyDataPath);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        DesktopSdk.ConfigPath = null;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_desktop_sdk_reads_the_settings_file_given_on_the_command_line()
    {
        File.WriteAllText(Path.Combine(AppInfo.ReadOnlyDataPath, "sdk.json"), """{ "params": { "from": "data folder" } }""");
        var file = Path.Combine(_folder, "my-sdk.json");
        File.WriteAllText(file, """{ "params": { "from": "option" } }""");

        Assert.Equal(0, Program.Run(["--headless", "--frames", "1", "--sdk-config", file], _output, _error));

        Assert.Equal(file, DesktopSdk.ConfigPath);
        Assert.Equal("""{"from":"option"}""", new NativeClass(DesktopSdk.ClassName).CallStatic("GetSdkParams"));
    }

    [Fact]
    public void A_missing_settings_file_is_a_usage_error()
    {
        var missing = Path.Combine(_folder, "none.json");

        Assert.Equal(Program.BadUsage, Program.Run(["--headless", "--sdk-config", missing], _output, _error));

        Assert.Equal($"player: --sdk-config: \"{missing}\" cannot be read: no such file", _error.ToString().Trim());
        Assert.Contains("--sdk-config FILE", PlayerOptions.Usage([], new object()), StringComparison.Ordinal);
    }
}
