/*
 * Checks how DesktopSdk answers native calls from a JSON settings file. The constructor points
 * AppInfo.ReadOnlyDataPath at the test's folder and WriteConfig puts the file there; creating a
 * NativeClass with DesktopSdk.ClassName reads it, so the file must be written first. A call
 * returns a string at once, and may also lead to messages that reach a Receiver on a scene object
 * in later frames. The Receiver notes the text and the thread of each message.
 */
namespace Engine.Tests;

public sealed class DesktopSdkTests : PlatformFixture
{
    public DesktopSdkTests() => AppInfo.ReadOnlyDataPath = Folder;

    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = [];
        public readonly List<int> Threads = [];

        public void OnPaySec(string res) => Record("pay:" + res);

        public void OnLogoutSuccess() => Record("logout");

        public void OnBindSuccess(string json) => Record("bind:" + json);

        public void OnImagePicked(string path) => Record("picked:" + path);

        private void Record(string call)
        {
            Calls.Add(call);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    private void WriteConfig(string json) => File.WriteAllText(Path.Combine(Folder, DesktopSdk.DefaultConfigFileName), json);

    [Fact]
    public void The_class_is_served_from_the_settings_in_the_dataFolder()
    {
        WriteConfig("""
            // comments are allowed
            { "params": { "language": "cn", "isDebug": "0", "名": "中" }, "userBindInfo": "{\"fb\":1}" }
            """);
        var sdk = new NativeClass(DesktopSdk.ClassName);

        // The params object comes back as compact JSON, with its keys in file order and the
        // non-ASCII ones unescaped. userBindInfo is a string in the file, so its inner quotes lose
        // their escapes.
        Assert.Equal("""{"language":"cn","isDebug":"0","名":"中"}""", sdk.CallStatic("GetSdkParams"));
        Assert.Equal("""{"fb":1}""", sdk.CallStatic("GetUserBindInfo"));
        // CallService is accepted and has an empty result, while the name Launch is not accepted
        // and throws.
        Assert.Equal("", sdk.CallStatic("CallService"));
        Assert.Throws<NativeCallException>(() => sdk.CallStatic("Launch"));
    }

    [Fact]
    public void Without_a_settings_file_the_defaults_answer()
    {
        var sdk = DesktopSdk.Load(Path.Combine(Folder, "none.json"));

        // Load treats a missing file as empty settings and does not throw, so params is an empty
        // object.
        Assert.Equal("{}", sdk.CallStatic("GetSdkParams", []));
        Assert.Equal("ZDPluginObject", sdk.Receiver);
    }

    [Theory]
    [InlineData("[]", "one JSON object")]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{ "receiver": "X\ud800" }""", "not valid JSON")]
    [InlineData("""{ "params": { "k\udfff": 1 } }""", "not valid JSON")]
    [InlineData("""{ "params": "x" }""", "\"params\" must be an object")]
    [InlineData("""{ "answers": { "Fly": [] } }""", "\"Fly\" is not a method")]
    [InlineData("""{ "answers": { "Pay": [ { "argument": "1" } ] } }""", "no \"message\"")]
    [InlineData("""{ "delayMs": -5 }""", "\"delayMs\"")]
    [InlineData("""{ "reciever": "X" }""", "unknown key \"reciever\" (keys: receiver, delayMs, params, userBindInfo, answers)")]
    [InlineData("""{ "answers": { "Pay": [ { "message": "OnPaySec", "delay": 5 } ] } }""", "\"answers\": an answer of \"Pay\": unknown key \"delay\" (keys: message, argument, delayMs)")]
    public void Settings_that_do_not_fit_are_refused_with_the_file_and_the_reason(string json, string reason)
    {
        WriteConfig(json);

        // A bad file is refused when the class is bound, before any method is called.
        var error = Assert.Throws<NativeCallException>(() => new NativeClass(DesktopSdk.ClassName));

        Assert.Contains(DesktopSdk.DefaultConfigFileName, error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_call_from_the_ui_thread_is_answered_later_on_the_main_thread_through_the_message_path()
    {
        WriteConfig("""
            { "receiver": "Sdk", "delayMs": 30, "answers": {
                "Pay": [ { "message": "OnPaySec", "argument": "paid {arg0}" } ],
                "Logout": [ { "message": "OnLogoutSuccess" } ],
                "BindAccountWithType": [ { "message": "OnBindSuccess", "argument": { "type": 1 }, "delayMs": 0 } ],
                "PickImage": [ { "message": "OnImagePicked", "argument": "/tmp/a.png" }, { "message": "OnImagePicked", "argument": "" } ] } }
            """);
        // The object's name must match "receiver" in the settings, because messages find their
        // target by name.
        var receiver = new SceneObject("Sdk").AddComponent<Receiver>();
        var sdk = new NativeClass(DesktopSdk.ClassName);
        NativeBridge.RunOnUiThread(() => sdk.CallStatic("Pay", "order-7"));
        // Each call waits for its answers before the next one is made, so the expected order below
        // does not depend on the delays.
        var frames = FramesUntil(() => receiver.Calls.Count == 1);
        // FramesUntil returns 0 if the condition already holds, so this shows that the answer was
        // not delivered before a frame ran.
        Assert.True(frames >= 1);

        NativeBridge.RunOnUiThread(() => sdk.CallStatic("Logout"));
        FramesUntil(() => receiver.Calls.Count == 2);
        sdk.CallStatic("BindAccountWithType", 1);
        FramesUntil(() => receiver.Calls.Count == 3);
        sdk.CallStatic("PickImage");
        // PickImage lists two answers, which takes the count from 3 to 5; the second has an empty
        // argument and still arrives.
        FramesUntil(() => receiver.Calls.Count == 5);

        Assert.Equal(["pay:paid order-7", "logout", """bind:{"type":1}""", "picked:/tmp/a.png", "picked:"], receiver.Calls);
        Assert.All(receiver.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void Answers_still_pending_at_a_reset_never_arrive()
    {
        WriteConfig("""{ "receiver": "Sdk", "delayMs": 50 }""");
        var receiver = new SceneObject("Sdk").AddComponent<Receiver>();
        new NativeClass(DesktopSdk.ClassName).CallStatic("Pay", "x");
        NativeBridge.Reset();

        // Three times the 50 ms delay, so that an answer which outlived the reset would be due
        // before the frames that could deliver it.
        Thread.Sleep(150);
        Frames(3);

        Assert.Empty(receiver.Calls);
    }
}
