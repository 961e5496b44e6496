/*
 * Checks the scene object that stands between the game and a native SDK. A call such as Pay stores
 * its callback in a slot and, when Options.TRBSDK is set, makes a static call on the bridge class;
 * the answer returns through a method such as OnPaySec, which runs the callback. Some tests play
 * the SDK themselves by calling the answer methods, others register RecordingSdk or the scripted
 * DesktopSdk and run frames until the expected calls or answers are there.
 */
using Engine;

namespace ZD.Tests.Platform;

public sealed class ZDPluginObjectTests : PlatformFixture
{
    /// <summary>
    /// Callbacks append here in the order they run, so one comparison checks order, count and
    /// arguments.
    /// </summary>
    private readonly List<string> _calls = [];

    /// <summary>Records every static call made on the bridge class, with the thread it came on.</summary>
    private sealed class RecordingSdk : INativeClass
    {
        public readonly List<(string Call, bool OnUiThread)> Calls = [];

        public string CallStatic(string method, object?[] args)
        {
            // Calls arrive from the UI thread as well as the test's own, hence the lock. Each
            // argument is noted with its runtime type, so the number 3 ("3:Int32") cannot pass for
            // the text "3".
            lock (Calls)
                Calls.Add((method + "(" + string.Join(",", args.Select(a => $"{a}:{a?.GetType().Name}")) + ")", NativeBridge.IsUiThread));
            return method == "GetUserBindInfo" ? "bound" : "";
        }
    }

    /// <summary>
    /// Runs one frame after fetching the instance, so a newly made object has been through a frame
    /// before it is used.
    /// </summary>
    private ZDPluginObject Plugin()
    {
        var plugin = ZDPluginObject.Instance;
        Frames(1);
        return plugin;
    }

    /// <summary>
    /// Registers the scripted SDK before the bridge class is made; both must use the same class
    /// name for calls to reach the script.
    /// </summary>
    private void BindDesktopSdk(string json)
    {
        NativeBridge.Register(DesktopSdk.ClassName, DesktopSdk.FromJson(json));
        Options.TRBSDK = new NativeClass(DesktopSdk.ClassName);
    }

    [Fact]
    public void The_instance_is_one_kept_object_named_for_the_answers()
    {
        var plugin = ZDPluginObject.Instance;

        Assert.Same(plugin, ZDPluginObject.Instance);
        Assert.Equal("ZDPluginObject", plugin.SceneObject.Name);
        Assert.Same(Scenes.KeptAcrossLoads, plugin.SceneObject.Scene);
        // With the static field cleared, the getter has to find the existing object again instead
        // of making a second one.
        ZDPluginObject.instance = null;
        Assert.Same(plugin, ZDPluginObject.Instance);
    }

    [Fact]
    public void Sdk_calls_go_to_the_bridge_class_on_the_thread_each_one_names()
    {
        var sdk = new RecordingSdk();
        NativeBridge.Register("TRBSDK", sdk);
        Options.TRBSDK = new NativeClass("TRBSDK");
        var plugin = Plugin();

        plugin.Pay("order", _ => { });
        plugin.CallService();
        plugin.BindAccountWithType(3, _ => { });
        plugin.Logout(() => { });
        plugin.FindProductInfo("p1,p2", _ => { });
        plugin.PickImage(_ => { });
        plugin.InitService("svc");
        plugin.FBShareImgage("/tmp/i.png", "title", _ => { });
        Assert.Equal("bound", plugin.GetUserBindInfo());
        // This overload without a callback, FilterText and GetSdkParams do not reach the bridge:
        // twelve calls are made and nine are recorded.
        plugin.Pay("ignored");
        plugin.FilterText("text", _ => { });
        plugin.GetSdkParams(_ => { });
        // Calls meant for the UI thread are not made at once, so frames run until all nine have
        // arrived. The list is still being written to, so it is counted under its lock.
        FramesUntil(() => { lock (sdk.Calls) return sdk.Calls.Count == 9; });

        // These two run on the caller's thread; GetUserBindInfo hands its result straight back to
        // the caller.
        Assert.Equal(["FBShareImgage(/tmp/i.png:String,title:String)", "GetUserBindInfo()"], sdk.Calls.Where(c => !c.OnUiThread).Select(c => c.Call));
        // The UI thread makes its calls in the order they were asked for.
        Assert.Equal(["Pay(order:String)", "CallService()", "BindAccountWithType(3:Int32)", "Logout()", "FindProductInfo(p1,p2:String)", "PickImage()", "InitService(svc:String)"],
            sdk.Calls.Where(c => c.OnUiThread).Select(c => c.Call));
    }

    [Fact]
    public void Without_a_bound_bridge_the_callbacks_are_stored_and_nothing_is_called()
    {
        // The class is registered but Options.TRBSDK is not set here, so nothing leads to it.
        var sdk = new RecordingSdk();
        NativeBridge.Register("TRBSDK", sdk);
        var plugin = Plugin();

        plugin.Pay("order", res => _calls.Add("paid " + res));
        plugin.Logout(() => _calls.Add("out"));
        Assert.Equal("", plugin.GetUserBindInfo());
        // Gives a call that was wrongly queued for the UI thread time to show up before the list
        // is checked.
        Frames(3);
        plugin.OnPaySec("ok");
        plugin.OnLogoutSuccess();

        Assert.Empty(sdk.Calls);
        Assert.Equal(["paid ok", "out"], _calls);
    }

    [Fact]
    public void The_answer_table_fills_empties_and_keeps_slots_as_each_answer_says()
    {
        var plugin = Plugin();
        plugin.versionCB = v => _calls.Add("version " + v);
        plugin.isLoginSecCB = ok => _calls.Add("login " + ok);
        plugin.sdkLoginResultCB = r => _calls.Add("result " + r);
        plugin.filterTextCB = r => _calls.Add("filtered " + r);
        plugin.sdkParamsCB = r => _calls.Add("params " + r);
        plugin.RegisterWxTouchEnd(() => _calls.Add("touch"));
        plugin.Pay("m", r => _calls.Add("pay " + r));
        plugin.BindAccountWithType(1, r => _calls.Add("bind " + r));
        plugin.FBShareImgage("i", "t", r => _calls.Add("share " + r));
        plugin.FindProductInfo("p", r => _calls.Add("product " + r));

        plugin.OnVersion("1.0");
        // Only "1" means logged in; "0" and "yes" both give False.
        plugin.IsLoginSec("1");
        plugin.IsLoginSec("0");
        plugin.IsLoginSec("yes");
        plugin.OnSdkResult("r");
        plugin.OnFilterText("***");
        plugin.OnSdkParams("{}");
        plugin.OnWxTouchEnd();
        plugin.RemoveWxTouchEnd();
        plugin.OnWxTouchEnd();
        // The payment slot keeps its callback, so both answers arrive. The bind, share and product
        // slots empty on their first answer, and the second one finds nothing.
        plugin.OnPaySec("a");
        plugin.OnPaySec("b");
        plugin.OnBindSuccess("{1}");
        plugin.OnBindSuccess("{2}");
        plugin.OnFBShareImageFinish("s1");
        plugin.OnFBShareImageFinish("s2");
        // A failure is only logged and leaves the product slot filled, so "list1" still reaches
        // the callback.
        plugin.OnFindProductInfoFail("no");
        plugin.OnFindProductInfoSuccess("list1");
        plugin.OnFindProductInfoSuccess("list2");

        Assert.Equal(
            ["version 1.0", "login True", "login False", "login False", "result r", "filtered ***", "params {}", "touch",
             "pay a", "pay b", "bind {1}", "share s1", "product list1"],
            _calls);
        Assert.Contains("OnFindProductInfoFail", Log.Texts);
    }

    [Fact]
    public void Two_logouts_before_the_answer_call_only_the_second_callback_once()
    {
        // The delay of 20 ms keeps the first answer away until both logouts have been asked for.
        // The second callback has then replaced the first in the slot.
        BindDesktopSdk("""{ "delayMs": 20 }""");
        var plugin = Plugin();

        plugin.Logout(() => _calls.Add("first"));
        plugin.Logout(() => _calls.Add("second"));
        // Waits for both answers: the first runs the stored callback and empties the slot, and a
        // repeated call would show only after the second.
        FramesUntil(() => Log.Texts.Count(t => t == "ZDPluginObject.OnLogoutSuccess") == 2);

        Assert.Equal(["second"], _calls);
    }

    [Fact]
    public void A_payment_made_from_the_main_thread_is_answered_on_the_main_thread_in_a_later_frame()
    {
        // The script answers Pay with an OnPaySec message after 10 ms, putting the first argument
        // of the call in place of {arg0}; "A-17" therefore comes back as the order.
        BindDesktopSdk("""{ "delayMs": 10, "answers": { "Pay": [ { "message": "OnPaySec", "argument": "{\"order\":\"{arg0}\",\"ok\":1}" } ] } }""");
        var plugin = Plugin();
        var main = Environment.CurrentManagedThreadId;
        var answeredOn = -1;
        var frameOfCall = EngineTime.FrameCount;
        var frameOfAnswer = -1;

        plugin.Pay("A-17", res =>
        {
            _calls.Add(res);
            answeredOn = Environment.CurrentManagedThreadId;
            frameOfAnswer = EngineTime.FrameCount;
        });
        // Nothing may be answered inside the call itself; the answer needs later frames.
        Assert.Empty(_calls);
        FramesUntil(() => _calls.Count == 1);

        Assert.Equal("""{"order":"A-17","ok":1}""", _calls[0]);
        Assert.Equal(main, answeredOn);
        Assert.True(frameOfAnswer > frameOfCall);
    }

    [Fact]
    public void A_picked_image_reaches_the_callback_only_when_the_file_exists_and_the_slot_is_emptied_either_way()
    {
        var image = Path.Combine(Folder, "face.png");
        File.WriteAllBytes(image, [1, 2, 3]);
        var plugin = Plugin();

        plugin.PickImage(p => _calls.Add("first " + p));
        // A missing file drops the callback too, so the valid path that follows finds an empty
        // slot and "first" is never recorded.
        plugin.OnImagePicked(Path.Combine(Folder, "missing.png"));
        plugin.OnImagePicked(image);
        plugin.PickImage(p => _calls.Add("second " + p));
        plugin.OnImagePicked(image);
        plugin.OnImagePicked(image);
        plugin.PickImage(p => _calls.Add("third " + p));
        // An empty path is treated like a missing file, which makes the two log lines counted
        // below.
        plugin.OnImagePicked("");
        plugin.OnImagePicked(image);

        Assert.Equal(["second " + image], _calls);
        Assert.Equal(2, Log.Texts.Count(t => t == "用户取消选择或路径无效"));
        Assert.Contains("头像图片路径：" + image, Log.Texts);
    }

    [Fact]
    public void The_version_callback_is_answered_with_the_empty_string_before_the_call_returns()
    {
        // Takes the instance without running a frame, so the answer can only come from within the
        // call.
        var plugin = ZDPluginObject.Instance;

        plugin.GetVersionAsync(v => _calls.Add("[" + v + "]"));

        Assert.Equal(["[]"], _calls);
    }

    [Fact]
    public void A_user_logout_from_the_user_centre_raises_game_exit_and_a_channel_id_is_kept()
    {
        var plugin = Plugin();
        Action exit = () => _calls.Add("exit");
        // The dispatcher is static, so the handler must be removed in the finally block or it
        // would also run for later tests.
        Dispatcher.On(LoadingEvent.GameExit, exit);
        try
        {
            // Messages are addressed by the scene object's name and the method's name, as an SDK
            // would send them; the frame below lets them be delivered.
            NativeBridge.SendMessage("ZDPluginObject", "OnUserLogout", null);
            NativeBridge.SendMessage("ZDPluginObject", "OnUserLogout", "center");
            NativeBridge.SendMessage("ZDPluginObject", "OnGameChannelId", "ch-9");
            NativeBridge.SendMessage("ZDPluginObject", "OnLogoutSuccess", "res");
            Frames(1);
        }
        finally
        {
            Dispatcher.Off(LoadingEvent.GameExit, exit);
        }

        Assert.Equal(["exit", "exit"], _calls);
        Assert.Contains("从用户中心退出OnUserLogout", Log.Texts);
        Assert.Contains("从用户中心退出OnUserLogout res", Log.Texts);
        Assert.Contains("ZDPluginObject.OnLogoutSuccess with res", Log.Texts);
        Assert.Equal("ch-9", Options.game_channel_id);
        Assert.True(plugin.IsGameChannelIdInit());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_its_one_shot_slot_still_empties()
    {
        var plugin = Plugin();
        // The exception must not escape from OnBindSuccess. The first answer logs it and empties
        // the slot, so the second logs nothing and one error remains.
        plugin.BindAccountWithType(1, _ => throw new InvalidOperationException("bind handler failed"));

        plugin.OnBindSuccess("{}");
        plugin.OnBindSuccess("{}");

        Assert.Single(Errors, e => e.Contains("bind handler failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The channel id is static and one of the tests sets it.
    /// </summary>
    protected override void Cleanup() => Options.game_channel_id = "";
}
