/*
 * Checks what DeviceInfo reports on a desktop, and that its identifier does not reveal the
 * machine's own id or name. The values assigned here are static state, which PlatformFixture
 * clears after each test through DeviceInfo.Reset.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests;

public sealed class DeviceInfoTests : PlatformFixture
{
    [Fact]
    public void The_device_identifier_is_stable_and_never_the_machine_id_itself()
    {
        var first = DeviceInfo.UniqueIdentifier;
        // Reading again after a Reset shows that the value survives one, not merely that two reads
        // in a row agree.
        DeviceInfo.Reset();
        var again = DeviceInfo.UniqueIdentifier;

        Assert.Matches(new Regex("^[0-9a-f]{40}$"), first);
        Assert.Equal(first, again);
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            // Either file may be absent, depending on the system. The first eight characters are
            // enough to recognise a raw copy.
            if (File.Exists(path))
                Assert.DoesNotContain(File.ReadAllText(path).Trim()[..8], first, StringComparison.Ordinal);
        }
        Assert.DoesNotContain(Environment.MachineName, first, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_desktop_reports_itself_and_a_device_backend_can_say_otherwise()
    {
        Assert.Equal(DeviceType.Desktop, DeviceInfo.Type);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.Model));
        Assert.True(DeviceInfo.SystemMemorySize > 0);
        Assert.Null(DeviceInfo.TelephonyService);

        DeviceInfo.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        DeviceInfo.Model = "iPhone14,2";
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, DeviceInfo.Reachability);
        Assert.Equal("iPhone14,2", DeviceInfo.Model);
    }
}
