using System.Globalization;
using Engine;

namespace ZD;

/// <summary>
/// The launch component of the first scene: carries the launch settings, writes the start-up facts when it
/// first becomes active, and drives the runtime's frame, late, physics and quit steps. The steps have no
/// error guard of their own: an error ends that step for the frame, and the engine logs it.
/// </summary>
public sealed class Launch : Component
{
    public int logLevel = 5;

    /// <summary>Description of the launch UI package.</summary>
    public byte[]? launchUI;

    /// <summary>CDN base URL, a deployment setting.</summary>
    public string cdn = "http://127.0.0.1:8080";

    public string game_channel_id = "test";
    public string version = "0.0.1";
    public bool openIssm;
    public bool isDebug = true;
    public bool tishen;
    public bool iosTishen;
    public bool isAutoCreateRole;
    public bool useLocal;
    public bool test;
    public float debugOffsetTop;
    public bool openResRecord;
    public bool reuseLastRecord;
    public bool testNew;
    public string language = "cn";
    public bool limitLogin = true;
    public bool recordUI;
    public bool useSmallBg;
    public bool isClientDev;
    public bool openDownLoad;
    public bool profilingMemory;

    /// <summary>The public key code modules must be signed with (see devkit keys).</summary>
    public string codePublicKey = "";

    protected override void OnStarted()
    {
        Log.Special(string.Format(CultureInfo.InvariantCulture, "屏幕分辨率：{0}x{1}", ScreenInfo.Width, ScreenInfo.Height));
        Log.Special("StreamingAssetsPath:" + AppInfo.ReadOnlyDataPath);
        Log.Special("platform:" + AppInfo.Platform);
        Log.Special("persistentDataPath:" + AppInfo.PersistentDataPath);
        Log.Special("RuntimePath:" + AppInfo.ReadOnlyDataPath + "/content");
        Log.Special("GPU Instancing Supported: " + (SceneRendering.Device?.SupportsInstancing ?? false));
        Options.codePublicKey = codePublicKey;
        // InitParams(): the launch-parameter sequence, started here without waiting for it.
    }

    protected override void OnFrame()
    {
        UpdateMgr.UpdateFn?.Invoke();
        Net.Network.update();
        Timer.Instance.Update();
        SingletonMgr.Update();
        LoaderMgr.Update();
    }

    protected override void OnAfterFrame()
    {
        UpdateMgr.LateUpdateFn?.Invoke();
        SingletonMgr.LateUpdate();
    }

    protected override void OnPhysicsStep()
    {
        UpdateMgr.FixedUpdateFn?.Invoke();
        SingletonMgr.FixedUpdate();
    }

    protected override void OnQuit() => SingletonMgr.Clear();
}
