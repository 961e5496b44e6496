using Engine;

namespace ZD;

/// <summary>
/// The SDK bridge: calls static methods of the SDK's native class <see cref="Options.TRBSDK"/> and receives
/// the SDK's answers as messages addressed by name to its scene object "ZDPluginObject" (so exactly one
/// object of that name exists). Calls marked for the UI thread are posted there and return at once; the
/// answers come back on the main thread in a later frame. Without a bound bridge class the native call is
/// skipped, but the callback is still stored.
/// </summary>
public sealed class ZDPluginObject : Component
{
    public const string ObjectName = "ZDPluginObject";

    public static ZDPluginObject? instance;

    public Action<string>? versionCB;
    public Action<bool>? isLoginSecCB;
    public Action<string>? sdkLoginResultCB;
    public Action<string>? filterTextCB;
    public Action<string>? sdkParamsCB;
    public Action<string>? payCB;
    public Action? wxTouchEndCB;
    public bool isGameChannelIdInit;

    private Action<string>? _bindCB;
    private Action? _logoutCB;
    private Action<string>? _findProductInfoCB;
    private Action<string>? _fbShareImageCb;
    private Action<string>? _pickImgaeCB;

    /// <summary>The bridge component: the existing one, or a new scene object "ZDPluginObject" kept across scene loads.</summary>
    public static ZDPluginObject Instance
    {
        get
        {
            if (instance is not null && !instance.IsDestroyed)
                return instance;
            instance = SceneObject.FindComponent<ZDPluginObject>();
            if (instance is null)
            {
                var o = new SceneObject(ObjectName);
                SceneObject.KeepAcrossSceneLoads(o);
                instance = o.AddComponent<ZDPluginObject>();
            }
            return instance;
        }
    }

    private static NativeClass? Bridge => Options.TRBSDK as NativeClass;

    public void Init()
    {
    }

    public void GetVersionAsync(Action<string> cb)
    {
        versionCB = cb;
        ZDPlugin.GetVersion();
    }

    public void Pay(string msg)
    {
    }

    public void Pay(string msg, Action<string> cb)
    {
        payCB = cb;
        CallOnUiThread("Pay", msg);
    }

    public void GetIsLoginSec(Action<bool> cb) => isLoginSecCB = cb;

    public void GetSdkLoginResult(Action<string> cb) => sdkLoginResultCB = cb;

    /// <summary>Only stores the callback: the text is not sent anywhere on this platform.</summary>
    public void FilterText(string content, Action<string> cb) => filterTextCB = cb;

    public void CallService() => CallOnUiThread("CallService");

    public void ReportData(string content)
    {
    }

    public void GetGameChannelId()
    {
    }

    public void GetSdkParams(Action<string> cb) => sdkParamsCB = cb;

    public void DevicePixelRatio(int value)
    {
    }

    public void RegisterWxTouchEnd(Action cb) => wxTouchEndCB = cb;

    public void RemoveWxTouchEnd() => wxTouchEndCB = null;

    public void BindAccountWithType(int type, Action<string> cb)
    {
        _bindCB = cb;
        CallOnUiThread("BindAccountWithType", type);
    }

    public void Logout(Action cb)
    {
        _logoutCB = cb;
        CallOnUiThread("Logout");
    }

    public void FindProductInfo(string productIds, Action<string> cb)
    {
        _findProductInfoCB = cb;
        CallOnUiThread("FindProductInfo", productIds);
    }

    public void FBShareImgage(string localImage, string titile, Action<string> cb)
    {
        _fbShareImageCb = cb;
        Bridge?.CallStatic("FBShareImgage", localImage, titile);
    }

    /// <summary>The SDK's bind information; empty when the bridge class is not bound.</summary>
    public string GetUserBindInfo() => Bridge?.CallStatic("GetUserBindInfo") ?? "";

    public void PickImage(Action<string> cb)
    {
        _pickImgaeCB = cb;
        CallOnUiThread("PickImage");
    }

    public void InitService(string content) => CallOnUiThread("InitService", content);

    public bool IsGameChannelIdInit() => isGameChannelIdInit;

    // Answers of the SDK, called by name on the main thread.

    public void OnVersion(string content) => Guard(versionCB, content);

    public void IsLoginSec(string res) => Guard(isLoginSecCB, res == "1");

    public void OnSdkResult(string res) => Guard(sdkLoginResultCB, res);

    public void OnFilterText(string res) => Guard(filterTextCB, res);

    public void OnSdkParams(string content) => Guard(sdkParamsCB, content);

    public void OnGameChannelId(string id)
    {
        Options.game_channel_id = id;
        isGameChannelIdInit = true;
    }

    public void OnWxTouchEnd() => Guard(wxTouchEndCB);

    /// <summary>The payment callback stays for later payments.</summary>
    public void OnPaySec(string res) => Guard(payCB, res);

    public void OnBindSuccess(string json) => Guard(Take(ref _bindCB), json);

    public void OnLogoutSuccess()
    {
        Log.Special("ZDPluginObject.OnLogoutSuccess");
        Guard(Take(ref _logoutCB));
    }

    public void OnLogoutSuccess(string res)
    {
        Log.Special("ZDPluginObject.OnLogoutSuccess with res");
        Guard(Take(ref _logoutCB));
    }

    public void OnFindProductInfoSuccess(string res) => Guard(Take(ref _findProductInfoCB), res);

    /// <summary>The product callback stays stored, so a later success still reaches it.</summary>
    public void OnFindProductInfoFail(string res) => Log.Special("OnFindProductInfoFail");

    public void OnFBShareImageFinish(string res) => Guard(Take(ref _fbShareImageCb), res);

    public void OnUserLogout()
    {
        Log.Special("从用户中心退出OnUserLogout");
        Dispatcher.Event(LoadingEvent.GameExit);
    }

    public void OnUserLogout(string res)
    {
        Log.Special("从用户中心退出OnUserLogout res");
        Dispatcher.Event(LoadingEvent.GameExit);
    }

    public void OnImagePicked(string imagePath)
    {
        var cb = Take(ref _pickImgaeCB);
        if (string.IsNullOrEmpty(imagePath) || !File.Exists(imagePath))
        {
            Log.Special("用户取消选择或路径无效");
            return;
        }
        Log.Special("头像图片路径：" + imagePath);
        Guard(cb, imagePath);
    }

    protected override void OnCreated() => instance ??= this;

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    private static void CallOnUiThread(string method, params object?[] args)
    {
        if (Bridge is not { } sdk)
            return;
        NativeBridge.RunOnUiThread(() => sdk.CallStatic(method, args));
    }

    // A one-shot slot is emptied before its callback runs, so a callback that asks again keeps its new callback.
    private static T? Take<T>(ref T? slot)
        where T : class
    {
        var taken = slot;
        slot = null;
        return taken;
    }

    private static void Guard(Action? cb)
    {
        try
        {
            cb?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error(ex);
        }
    }

    private static void Guard<T>(Action<T>? cb, T value)
    {
        try
        {
            cb?.Invoke(value);
        }
        catch (Exception ex)
        {
            Log.Error(ex);
        }
    }
}
