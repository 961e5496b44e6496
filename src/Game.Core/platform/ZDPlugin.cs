/*
 * Answers the SDK calls without doing any work: methods without a result have empty bodies, and
 * those with one return a fixed empty string, 0 or false. GetVersion is the exception, as it
 * fetches versionCB from the ZDPluginObject bridge and calls it before returning. The class keeps
 * no state, and no other method here reaches a stored callback.
 */
namespace ZD;

/// <summary>
/// The web platform's SDK operations (page script calls). This platform has no page, so they do nothing
/// and answer empty values; <see cref="GetVersion"/> answers the bridge's version callback at once.
/// </summary>
public static class ZDPlugin
{
    public static void GetVersion()
    {
        // The callback must be stored before this call, as GetVersionAsync does. It runs before
        // GetVersionAsync returns, so an exception from it reaches that caller. ZDFn.GetVersionMap
        // turns the empty text into a null map and then runs its own callback.
        var cb = ZDPluginObject.Instance.versionCB;
        cb?.Invoke("");
    }

    public static void Pay(string msg)
    {
    }

    public static void IsLoginSec()
    {
    }

    public static void GetSdkLoginResult()
    {
    }

    public static void FilterText(string content)
    {
    }

    public static void CallService()
    {
    }

    public static void ReportData(string content)
    {
    }

    public static void GetGameChannelId()
    {
    }

    public static void GetSdkParams()
    {
    }

    public static string GetSdkParamsSync() => "";

    public static void DevicePixelRatio(int value)
    {
    }

    public static void InitSdk()
    {
    }

    public static void LoginSdk()
    {
    }

    public static void Logout()
    {
    }

    public static void UserCenter()
    {
    }

    public static void RegisterWxTouchEnd()
    {
    }

    public static void RemoveWxTouchEnd()
    {
    }

    public static int IsMobile() => 0;

    public static void LocalStorageSetItem(string key, string content)
    {
    }

    /// <summary>
    /// Nothing is stored, so even a key just passed to LocalStorageSetItem reads back as empty
    /// text.
    /// </summary>
    public static string LocalStorageGetItem(string key) => "";

    public static void LocalStorageRemoveItem(string key)
    {
    }

    public static void LocalStorageClear()
    {
    }

    /// <summary>
    /// With false here, ZDFn.IsIos is decided by device type and model alone.
    /// </summary>
    public static bool IsWebIos() => false;

    public static bool IsWebAndroid() => false;

    public static void WebReload()
    {
    }

    public static void ZhuanDuan()
    {
    }

    public static void BindAccountWithType(int type)
    {
    }

    public static void BindAccount()
    {
    }

    public static void UnbindAccountWithType(int type)
    {
    }

    public static string GetUserBindInfo() => "";

    public static void ShowAppCommentWithAppID(string appId)
    {
    }

    public static void FindProductInfo(string productIds)
    {
    }

    public static void FBShareImgage(string localImage, string titile)
    {
    }

    public static void RestartApp()
    {
    }

    public static void OpenFacebook(string url)
    {
    }

    public static void FacebukLoginEnable(bool enable)
    {
    }

    public static void DownloadFile(string options)
    {
    }

    public static void Unzip(string options)
    {
    }

    public static void PickImage()
    {
    }

    public static void InitService(string content)
    {
    }
}
