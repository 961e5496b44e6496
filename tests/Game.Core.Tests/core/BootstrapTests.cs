/*
 * Checks that the key resource reaches the sink when both are present and otherwise is not
 * delivered, by comparing SetUpStaticSecret's result, the bytes received and the exact log lines.
 */
using Engine;
using ZD.Tests.Platform;

namespace ZD.Tests.Core;

public sealed class BootstrapTests : PlatformFixture
{
    /// <summary>
    /// The sink is static, so it is cleared here or the next test would still have it.
    /// </summary>
    protected override void Cleanup() => Bootstrap.RegisterKeySink(null);

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_key_resource_goes_to_the_registered_sink_between_the_two_lines_and_is_never_logged(bool resource, bool sink)
    {
        byte[] key = [0x5A, 0x44, 0x7E, 0x01];
        Directory.CreateDirectory(AppInfo.ReadOnlyDataPath);
        if (resource)
            File.WriteAllBytes(Path.Combine(AppInfo.ReadOnlyDataPath, Bootstrap.KeyResource), key);
        byte[]? received = null;
        if (sink)
            Bootstrap.RegisterKeySink(bytes => received = bytes);

        var installed = Bootstrap.SetUpStaticSecret();

        Assert.Equal(resource && sink, installed);
        Assert.Equal(resource && sink ? key : null, received);
        Assert.Equal(["SetUpStaticSecret begin", "SetUpStaticSecret end"], Log.Texts);
    }
}
