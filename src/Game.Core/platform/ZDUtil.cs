using System.Globalization;
using Engine;

namespace ZD;

/// <summary>Bit masks, byte sizes, memory and network facts.</summary>
public static class ZDUtil
{
    /// <summary><paramref name="target"/> with bit (index mod 32) set for every index.</summary>
    public static int AddMask(int target, params int[] indices)
    {
        foreach (var index in indices)
            target |= 1 << (index & 31);
        return target;
    }

    /// <summary><paramref name="target"/> with bit (index mod 32) cleared for every index.</summary>
    public static int SubMask(int target, params int[] indices)
    {
        foreach (var index in indices)
            target &= ~(1 << (index & 31));
        return target;
    }

    /// <summary>"{0} B" below 1024, "{0} KB" with two decimals below 1048576, "{0} MB" with two decimals above.</summary>
    public static string FormatBytes(long bytes)
    {
        if (bytes > 0xFFFFF)
            return string.Format(CultureInfo.InvariantCulture, "{0} MB", (bytes / 1048576.0).ToString("f2", CultureInfo.InvariantCulture));
        if (bytes < 1024)
            return string.Format(CultureInfo.InvariantCulture, "{0} B", bytes);
        return string.Format(CultureInfo.InvariantCulture, "{0} KB", (bytes / 1024.0).ToString("f2", CultureInfo.InvariantCulture));
    }

    public static string FormatBytes(double bytes) => FormatBytes((long)bytes);

    /// <summary>At most 1 GB on Android, 2 GB on iPhone; every other platform counts as low on memory.</summary>
    public static bool IsLowMemory() => AppInfo.Platform switch
    {
        "Android" => DeviceInfo.SystemMemorySize <= 1024,
        "IOS" => DeviceInfo.SystemMemorySize <= 2048,
        _ => true,
    };

    public static bool IsNetworkValid() => DeviceInfo.Reachability != NetworkReachability.NotReachable;

    public static bool IsNetworkWifi() => DeviceInfo.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsNetwork4G() => DeviceInfo.Reachability == NetworkReachability.ReachableViaCarrierDataNetwork;
}
