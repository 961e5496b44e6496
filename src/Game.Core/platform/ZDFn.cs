using System.Text.Json;
using Engine;

namespace ZD;

/// <summary>Platform facts and the catalog version map.</summary>
public static class ZDFn
{
    private static bool _isInitPlatform;
    private static bool _isIos;
    private static int _deviceLevel = 30;
    private static Dictionary<string, string>? _versionMap;

    public static int targetFrameRate
    {
        get => ScreenInfo.TargetFrameRate;
        set => ScreenInfo.TargetFrameRate = value;
    }

    public static int DeviceLevel
    {
        get => _deviceLevel;
        set => _deviceLevel = value;
    }

    /// <summary>Decided once: a web build on iOS, or a handheld whose model is an iPhone or iPad.</summary>
    public static bool IsIos
    {
        get
        {
            if (!_isInitPlatform)
            {
                _isInitPlatform = true;
                _isIos = ZDPlugin.IsWebIos()
                    || (DeviceInfo.Type == DeviceType.Handheld
                        && (DeviceInfo.Model.StartsWith("iPhone", StringComparison.Ordinal) || DeviceInfo.Model.StartsWith("iPad", StringComparison.Ordinal)));
            }
            return _isIos;
        }
    }

    /// <summary>Catalog base name to version; null when none was received.</summary>
    public static Dictionary<string, string>? VersionMap => _versionMap;

    /// <summary>
    /// Asks the SDK for the version map, then calls <paramref name="callback"/>. An empty answer leaves no map;
    /// an answer that is not a JSON object of strings is logged and leaves no map either, so start-up goes on.
    /// </summary>
    public static void GetVersionMap(Action? callback)
    {
        ZDPluginObject.Instance.GetVersionAsync(res =>
        {
            _versionMap = string.IsNullOrEmpty(res) ? null : Parse(res);
            callback?.Invoke();
        });
    }

    /// <summary>Back to the start (tests).</summary>
    internal static void Reset()
    {
        _isInitPlatform = _isIos = false;
        _deviceLevel = 30;
        _versionMap = null;
    }

    private static Dictionary<string, string>? Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(json);
        }
        catch (JsonException ex)
        {
            Log.Error("ZDFn.GetVersionMap: the version map is not a JSON object of strings: " + ex.Message);
            return null;
        }
    }
}
