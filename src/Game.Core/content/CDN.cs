using Engine;

namespace ZD;

/// <summary>
/// The content server's layout: base URL B, server folder S ("web"), platform name P and client version V give
/// B/S/P/V/catalog_main.json, B/S/P/V/catalog_art.json, B/loading/P/V/catalog_loading.json and
/// B/loading/Preload/V/levelRes.json.
/// </summary>
public static class CDN
{
    /// <summary>Scheme and host (and optional path) of the content server, without a trailing "/"; the launch settings replace it.</summary>
    public static string baseUrl = "http://127.0.0.1:8080";

    /// <summary>The folder of the main and art content.</summary>
    public static string serverUrl = "web";

    private static string? _platformName;

    public static string Path => baseUrl + "/" + serverUrl + "/";

    public static string LoadingPath => baseUrl + "/loading/";

    /// <summary>
    /// Decided once for the process: "WX" and "TT" for the two mini-game platforms (in that order), else by the
    /// platform the engine reports: "Android", "IOS", and "WebGL" for every other one. The desktop player is no
    /// editor, so it shares the web player's content.
    /// </summary>
    public static string PlatformName
    {
        get
        {
            if (!string.IsNullOrEmpty(_platformName))
                return _platformName;
            _platformName = Options.isWx ? "WX"
                : Options.isTT ? "TT"
                : AppInfo.Platform switch
                {
                    "Android" => "Android",
                    "IOS" => "IOS",
                    _ => "WebGL",
                };
            return _platformName;
        }
    }

    public static string CatalogMain => Path + PlatformName + "/" + Options.version + "/catalog_main.json";

    public static string CatalogArt => Path + PlatformName + "/" + Options.version + "/catalog_art.json";

    public static string CatalogLoading => LoadingPath + PlatformName + "/" + Options.version + "/catalog_loading.json";

    public static string LevelResPath => LoadingPath + "Preload/" + Options.version + "/levelRes.json";

    /// <summary>Forgets the platform name (tests).</summary>
    internal static void ResetPlatformName() => _platformName = null;
}
