using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tasks;
using ZD.Net;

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

    /// <summary>The game server's WebSocket URL, for the game modules; empty when there is none.</summary>
    public string gameServer = "";

    /// <summary>The game module plays itself through its main steps and asks to quit at the end.</summary>
    public bool autoplay;

    /// <summary>Set when the SDK parameter object has been applied.</summary>
    private bool isSdkParamsInit;

    /// <summary>The SDK parameter object has been applied.</summary>
    internal bool IsSdkParamsInit => isSdkParamsInit;

    protected override void OnStarted()
    {
        LaunchStatus.Begin();
        Log.Special(string.Format(CultureInfo.InvariantCulture, "屏幕分辨率：{0}x{1}", ScreenInfo.Width, ScreenInfo.Height));
        Log.Special("StreamingAssetsPath:" + AppInfo.ReadOnlyDataPath);
        Log.Special("platform:" + AppInfo.Platform);
        Log.Special("persistentDataPath:" + AppInfo.PersistentDataPath);
        Log.Special("RuntimePath:" + Addresses.LocalRuntimePath);
        Log.Special("GPU Instancing Supported: " + (SceneRendering.Device?.SupportsInstancing ?? false));
        Run("InitParams", InitParams);
    }

    /// <summary>The parameter sequence: settings into <see cref="Options"/>, the SDK, the screen and launch view, then the content update.</summary>
    internal async Task InitParams()
    {
        CDN.baseUrl = cdn;
        ScreenInfo.SleepTimeout = ScreenInfo.NeverSleep;
        AppInfo.RunInBackground = true;
        SceneObject.KeepAcrossSceneLoads(SceneObject);

        Options.logLevel = logLevel;
        Options.version = version;
        Options.packageVersion = version;
        Options.game_channel_id = game_channel_id;
        Options.openIssm = openIssm;
        Options.isDebug = isDebug;
        Options.isAutoCreateRole = isAutoCreateRole;
        Options.useLocal = useLocal;
        Options.test = test;
        Options.debugOffsetTop = debugOffsetTop;
        Options.openResRecord = openResRecord;
        Options.reuseLastRecord = reuseLastRecord;
        Options.isClientDev = isClientDev;
        Options.enterTime = Timer.Now();
        Options.openDowLoad = true;
        Options.testNew = testNew;
        Options.language = language;
        Options.limitLogin = limitLogin;
        Options.recordUI = recordUI;
        Options.useSmallBg = useSmallBg;
        Options.codePublicKey = codePublicKey;
        Options.gameServer = gameServer;
        Options.autoplay = autoplay;
        Log.Special("isDebug:" + Options.isDebug);

        ZDPluginObject.Instance.Init();
        if (!Options.isDebug)
        {
            LaunchStatus.Reach("GetSdkParams");
            await GetSdkParams();
        }
        Log.Special("game_channel_id:" + Options.game_channel_id);
        Log.Special("isDebug:" + Options.isDebug);

        LaunchStatus.Reach("CreateLaunchView");
        UiScreenConfig.Instance.Init(Options.debugOffsetTop);
        CreateLaunchView();

        Log.Special("cdn:" + CDN.Path);
        Log.Special(string.Format(CultureInfo.InvariantCulture, "isIos:{0}, isWebIos:{1}, isWebAndroid:{2}", ZDFn.IsIos, ZDPlugin.IsWebIos(), ZDPlugin.IsWebAndroid()));
        Archive.Init();
        AssetUrlMgr.Init();

        LaunchStatus.Reach("GetVersionMap");
        ZDFn.GetVersionMap(() =>
        {
            LaunchStatus.Reach("CheckUpdate");
            LaunchStatus.Say("Checking for content updates");
            DownloadMgr.CheckUpdate(OnCheckUpdateFinish);
        });
    }

    /// <summary>Binds the SDK's bridge class and applies the parameter object it returns. Synchronous, so the task is complete on return.</summary>
    internal Task GetSdkParams()
    {
        var sdk = new NativeClass("TRBSDK");
        Options.TRBSDK = sdk;
        InitParams(sdk.CallStatic("GetSdkParams"));
        return Task.CompletedTask;
    }

    /// <summary>Applies the SDK parameter object <paramref name="res"/>, then the language rule. Text that is not a JSON object throws.</summary>
    internal void InitParams(string res)
    {
        Log.Special("初始化sdk参数:" + res);
        isSdkParamsInit = true;
        if (!string.IsNullOrEmpty(res))
        {
            var json = ParseSdkParams(res);
            Options.sdkParams = json;
            if (SdkParamReading.TryGet(json, "language", out var language))
                Options.language = SdkParamReading.Text(language);
            if (SdkParamReading.TryGet(json, "game_channel_id", out var channel))
                Options.game_channel_id = SdkParamReading.Text(channel);
            if (SdkParamReading.TryGet(json, "cdn", out var cdnUrl))
                CDN.baseUrl = SdkParamReading.Text(cdnUrl);
            if (SdkParamReading.TryGet(json, "resVersion", out var resVersion))
                Options.version = SdkParamReading.Text(resVersion);
            if (SdkParamReading.TryGet(json, "logLevel", out var level))
                Options.logLevel = SdkParamReading.Integer(level);
            if (SdkParamReading.TryGet(json, "testNew", out var testNewValue))
                Options.testNew = SdkParamReading.Boolean(testNewValue);
            if (SdkParamReading.TryGet(json, "isDebug", out var debug))
                Options.isDebug = SdkParamReading.Debug(debug);
        }
        var selected = LocalStorageUtil.GetString(SelectLanguageKey);
        Log.Special("initSdkParams.当前选择语言：" + selected);
        if (selected == "cn")
            Options.version += "_cn";
    }

    /// <summary>Registers the launch UI package as "Launch" and shows the launch view.</summary>
    internal void CreateLaunchView()
    {
        LauchView.RegisterPackage(launchUI);
        LauchView.Instance.Show();
    }

    /// <summary>The content update's completion: the error flag does not stop the start-up, which goes on with the content it has.</summary>
    internal void OnCheckUpdateFinish(bool err)
    {
        if (err)
            LaunchStatus.Fail(DownloadMgr.lastFailure ?? "The content update failed");
        Run("Init", Init);
    }

    /// <summary>The loading catalog in client-development mode, then the code start, which ends in "ZD.LoadingRoot" "Start".</summary>
    internal async Task Init()
    {
        if (isClientDev)
        {
            var catalog = Addresses.LoadCatalog(CDN.CatalogLoading);
            await catalog.Task;
        }
        LaunchStatus.Reach("LoadAssetsAndHotfix");
        LaunchStatus.Say("Loading the game code");
        await CodeLoader.LoadAssetsAndHotfix();
    }

    /// <summary>The player-data key of the language the player chose.</summary>
    internal const string SelectLanguageKey = "__Select_Language__";

    private static JsonObject ParseSdkParams(string res)
    {
        try
        {
            return JsonNode.Parse(res) as JsonObject ?? throw new FormatException("The SDK parameters are not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException("The SDK parameters are not valid JSON: " + e.Message, e);
        }
    }

    // A start-up step that nobody awaits. It ends the sequence when it fails, as nothing retries it; the failure
    // is logged in full and shown on one line rather than left to the unobserved-task report.
    private static void Run(string step, Func<Task> start)
    {
        LaunchStatus.Reach(step);
        Guard(start).Forget();
    }

    private static async Task Guard(Func<Task> start)
    {
        try
        {
            await start();
        }
        catch (Exception e)
        {
            Log.Error(e);
            LaunchStatus.Fail(e.Message);
        }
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
