using Engine;

namespace ZD;

/// <summary>Device identity and the application's package facts.</summary>
public static class DeviceUtil
{
    public static int ScreenOffsetBottom => 0;

    /// <summary>
    /// "notlimitlogin" unless logins are limited; otherwise the identifiers of SIM slots 0 and 1 joined by ",",
    /// or the device's unique identifier when there are none or the device has no telephony (the desktop).
    /// </summary>
    public static string GetIMEI()
    {
        if (!Options.limitLogin)
            return "notlimitlogin";
        try
        {
            var telephony = DeviceInfo.TelephonyService ?? throw new PlatformNotSupportedException("no telephony service");
            var first = telephony(0);
            var second = telephony(1);
            var imei = first ?? "";
            if (!string.IsNullOrEmpty(second))
                imei += "," + second;
            return imei.Length > 0 ? imei : DeviceInfo.UniqueIdentifier;
        }
        catch (Exception)
        {
            var id = DeviceInfo.UniqueIdentifier;
            Log.Error("没有获取IMEI的权限！" + id);
            return id;
        }
    }

    /// <summary>The package name, ".", and the application's label.</summary>
    public static string GetAndroidPackageInfo() => AppInfo.Identifier + "." + AppInfo.ProductName;

    public static string GetPackageName() => AppInfo.Identifier;

    public static string GetProductName() => AppInfo.ProductName;
}
