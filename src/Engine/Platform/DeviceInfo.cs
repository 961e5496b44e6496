using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Facts about the device. The desktop measures them on first use; a device backend (or a test) may set them.
/// </summary>
public static class DeviceInfo
{
    // Mixed into the device identifier so that it cannot be matched with the machine's own id or with other programs' ids.
    private static readonly byte[] _identifierKey = Encoding.UTF8.GetBytes("GameClient device identifier v1");

    private static string? _model;
    private static string? _uniqueIdentifier;
    private static int? _systemMemorySize;

    /// <summary>The device model, e.g. a phone's model name or the desktop's product name.</summary>
    public static string Model
    {
        get => _model ??= MeasureModel();
        set => _model = value;
    }

    public static DeviceType Type { get; set; } = DeviceType.Desktop;

    /// <summary>
    /// A stable identifier of this device for this game: a keyed hash of the machine's id, so the
    /// machine's id itself never leaves the device and is not recoverable from it. 40 hexadecimal digits.
    /// </summary>
    public static string UniqueIdentifier
    {
        get => _uniqueIdentifier ??= DeriveIdentifier();
        set => _uniqueIdentifier = value;
    }

    /// <summary>Memory of the system in megabytes (what this process may use, where the system limits it).</summary>
    public static int SystemMemorySize
    {
        get => _systemMemorySize ??= (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => _systemMemorySize = value;
    }

    /// <summary>Set to pin the reachability; null measures it at every read.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>How the internet can be reached now; the desktop knows only "a network is up" or not.</summary>
    public static NetworkReachability Reachability =>
        ReachabilityOverride ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    /// <summary>
    /// The device's telephony service: the identifier of a SIM slot (null or empty when the slot is empty).
    /// Null when the device has no telephony, as on the desktop.
    /// </summary>
    public static Func<int, string?>? TelephonyService { get; set; }

    /// <summary>Measure everything again on next use (a fresh state in tests).</summary>
    public static void Reset()
    {
        _model = null;
        _uniqueIdentifier = null;
        _systemMemorySize = null;
        Type = DeviceType.Desktop;
        ReachabilityOverride = null;
        TelephonyService = null;
    }

    private static string MeasureModel()
    {
        if (OperatingSystem.IsLinux() && ReadFirstLine("/sys/class/dmi/id/product_name") is { Length: > 0 } product)
            return product;
        return AppInfo.Platform + " PC";
    }

    private static string DeriveIdentifier()
    {
        var machine = (OperatingSystem.IsLinux() ? ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id") : null)
            ?? Environment.MachineName + "/" + Environment.UserName;
        var hash = HMACSHA256.HashData(_identifierKey, Encoding.UTF8.GetBytes(machine));
        return Convert.ToHexStringLower(hash, 0, 20);
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            using var reader = new StreamReader(path);
            var line = reader.ReadLine()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
