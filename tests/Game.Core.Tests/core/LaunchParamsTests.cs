/*
 * Tests how a Launch component's settings and the SDK's JSON answer reach the static fields of
 * Options and CDN. The tests put Launch on an inactive object and call InitParams themselves:
 * without an argument it runs the start-up sequence as a task, and with a string it applies that
 * text as the SDK's answer. The version comes from the component, may be replaced by resVersion,
 * and then gets "_cn" if the stored language is "cn"; with isDebug set, the sequence skips both
 * changes. This state is static, so Cleanup restores it after a test.
 */
using Engine;
using Engine.UI;
using ZD.Tests.Platform;

namespace ZD.Tests.Core;

/// <summary>The launch settings reaching <see cref="Options"/>, the SDK parameter object and the language rule.</summary>
public sealed class LaunchParamsTests : PlatformFixture
{
    /// <summary>
    /// C# runs field initialisers before the base constructor, so this holds the address from
    /// before the fixture is set up.
    /// </summary>
    private readonly string _cdn = CDN.baseUrl;

    public LaunchParamsTests() => Addresses.Use(null);

    /// <summary>
    /// These values are static and outlive the test instance, so what is left here would be seen by
    /// the next test.
    /// </summary>
    protected override void Cleanup()
    {
        CDN.baseUrl = _cdn;
        Options.Reset();
        LauchView.Reset();
        UiPackage.Reset();
        UiStage.Reset();
        LaunchStatus.Begin();
        DesktopSdk.ConfigPath = null;
        Addresses.Use(null);
    }

    /// <summary>A launch component whose settings are in place but which has not started.</summary>
    private static Launch Inactive(Action<Launch>? settings = null)
    {
        var owner = new SceneObject("Launch");
        // Has to come before AddComponent, since a Launch added to an active object starts by
        // itself when the loop runs.
        owner.SetActive(false);
        var launch = owner.AddComponent<Launch>();
        settings?.Invoke(launch);
        return launch;
    }

    /// <summary>The parameter sequence, which needs no frame up to the content update: the SDK call is synchronous.</summary>
    private static void RunSequence(Launch launch)
    {
        var sequence = launch.InitParams();
        // Nothing runs frames here, so a sequence that had to wait would stay unfinished. The
        // message tells a failure from one that is still running.
        Assert.True(sequence.IsCompletedSuccessfully, sequence.Exception?.ToString() ?? "still running");
    }

    private void WriteSdkParams(string json)
    {
        Directory.CreateDirectory(AppInfo.ReadOnlyDataPath);
        // With two dollar signs, single braces are literal text and the doubled ones insert the
        // value, so the JSON is wrapped in a "params" object.
        File.WriteAllText(Path.Combine(AppInfo.ReadOnlyDataPath, DesktopSdk.DefaultConfigFileName), $$"""{ "params": {{json}} }""");
    }

    [Fact]
    public void With_isDebug_set_the_sdk_is_never_bound_and_the_version_never_gets_the_language_suffix()
    {
        // Both traps are set: a stored "cn" that would add a suffix, and an SDK file whose 9.9.9
        // and "en" would show up if it were read.
        LocalStorageUtil.SaveString(Launch.SelectLanguageKey, "cn");
        WriteSdkParams("""{ "resVersion": "9.9.9", "language": "en" }""");
        var launch = Inactive();

        RunSequence(launch);

        Assert.Null(Options.TRBSDK);
        Assert.False(launch.IsSdkParamsInit);
        Assert.Equal(("0.0.1", "0.0.1", "cn"), (Options.version, Options.packageVersion, Options.language));
        Assert.Null(Options.sdkParams);
    }

    [Fact]
    public void Without_isDebug_the_sdk_answer_is_applied_then_the_stored_language_suffixes_the_version()
    {
        LocalStorageUtil.SaveString(Launch.SelectLanguageKey, "cn");
        WriteSdkParams("""{ "resVersion": "1.2.0", "cdn": "http://sdk.example", "game_channel_id": "and01" }""");
        var launch = Inactive(l => l.isDebug = false);

        RunSequence(launch);

        Assert.IsType<NativeClass>(Options.TRBSDK);
        Assert.True(launch.IsSdkParamsInit);
        // resVersion replaces the component's version before the suffix is added: 0.0.1 becomes
        // 1.2.0, then 1.2.0_cn. The package version stays at 0.0.1.
        Assert.Equal(("1.2.0_cn", "0.0.1", "and01", "http://sdk.example"), (Options.version, Options.packageVersion, Options.game_channel_id, CDN.baseUrl));
        // The suffix goes into Options.version, while the kept parameter object still holds the
        // answer's own value.
        Assert.Equal("1.2.0", (string?)Options.sdkParams!["resVersion"]);
        // The logged text lacks the spaces of the file, so this compares the compact form of the
        // parameters.
        Assert.Contains("初始化sdk参数:" + """{"resVersion":"1.2.0","cdn":"http://sdk.example","game_channel_id":"and01"}""", Log.Texts);
        Assert.Contains("initSdkParams.当前选择语言：cn", Log.Texts);
    }

    /// <summary>
    /// An empty stored value means that nothing is saved, and an empty answer is accepted. The
    /// match is case-sensitive: "cn" turns 0.0.1 into 0.0.1_cn, while "CN" leaves it alone.
    /// </summary>
    [Theory]
    [InlineData("en", "", "0.0.1")]
    [InlineData("", """{ "resVersion": "2.0" }""", "2.0")]
    [InlineData("cn", "", "0.0.1_cn")]
    [InlineData("CN", "{}", "0.0.1")]
    public void The_language_rule_runs_after_resVersion_and_only_for_cn(string stored, string answer, string version)
    {
        if (stored.Length > 0)
            LocalStorageUtil.SaveString(Launch.SelectLanguageKey, stored);
        var launch = Inactive();
        // The sequence that copies the version from the component is not run here, so the test
        // copies it.
        Options.version = launch.version;

        launch.InitParams(answer);

        Assert.Equal(version, Options.version);
    }

    /// <summary>
    /// For booleans, false, null and the texts "0", "" and "False" give False; the number 0 and
    /// other text such as "no" give True. For integers, text that is not a number gives 0,
    /// fractions are cut towards zero (-2.5 to -2), and values too large stop at the int maximum.
    /// Numbers are accepted where text is expected.
    /// </summary>
    [Theory]
    [InlineData("""{"isDebug":"0"}""", "isDebug", "False")]
    [InlineData("""{"isDebug":false}""", "isDebug", "False")]
    [InlineData("""{"isDebug":0}""", "isDebug", "True")]
    [InlineData("""{"isDebug":"1"}""", "isDebug", "True")]
    [InlineData("""{"isDebug":"no"}""", "isDebug", "True")]
    [InlineData("""{"isDebug":null}""", "isDebug", "False")]
    [InlineData("""{"logLevel":"2"}""", "logLevel", "2")]
    [InlineData("""{"logLevel":"two"}""", "logLevel", "0")]
    [InlineData("""{"logLevel":3.9}""", "logLevel", "3")]
    [InlineData("""{"logLevel":-2.5}""", "logLevel", "-2")]
    [InlineData("""{"logLevel":1e12}""", "logLevel", "2147483647")]
    [InlineData("""{"testNew":"TRUE"}""", "testNew", "True")]
    [InlineData("""{"testNew":"False"}""", "testNew", "False")]
    [InlineData("""{"testNew":""}""", "testNew", "False")]
    [InlineData("""{"testNew":"yes"}""", "testNew", "True")]
    [InlineData("""{"game_channel_id":42}""", "game_channel_id", "42")]
    [InlineData("""{"language":"en"}""", "language", "en")]
    [InlineData("""{"other":"x"}""", "logLevel", "5")]
    public void Sdk_parameters_are_read_as_text_integer_and_boolean(string answer, string field, string expected)
    {
        var launch = Inactive();
        // Known starting values: 5 shows that a missing key leaves the field alone, and false
        // makes a change to True visible.
        Options.logLevel = 5;
        Options.isDebug = false;

        launch.InitParams(answer);

        // The field is found by name, so renaming one in Options breaks its rows at run time, not
        // at compile time.
        Assert.Equal(expected, typeof(Options).GetField(field)!.GetValue(null)!.ToString());
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{ not json")]
    public void An_sdk_answer_that_is_not_a_json_object_ends_the_sequence_with_an_error(string answer)
    {
        var launch = Inactive();

        // Valid JSON of the wrong kind, such as an array or a string, must give the same
        // FormatException as text that cannot be parsed.
        var error = Assert.Throws<FormatException>(() => launch.InitParams(answer));

        Assert.StartsWith("The SDK parameters are not", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_launch_setting_reaches_options_and_openDowLoad_is_always_true()
    {
        var launch = Inactive(l =>
        {
            l.openDownLoad = false;
            (l.logLevel, l.game_channel_id, l.version, l.language, l.debugOffsetTop) = (3, "ch", "4.5.6", "en", 12.5f);
            // The values differ from the component's defaults where the defaults are known, for
            // example limitLogin, which starts as true. A setting that was not copied would
            // therefore be noticed.
            l.openIssm = l.isAutoCreateRole = l.useLocal = l.test = l.openResRecord = l.reuseLastRecord = l.testNew = l.recordUI = l.useSmallBg = true;
            l.limitLogin = false;
            l.cdn = "http://launch.example";
            // The view is built from this package, and the checks below look up the loader by its
            // name "bgImg".
            l.launchUI = System.Text.Encoding.UTF8.GetBytes("""
                { "name": "Launch", "components": { "Launch": { "width": 720, "height": 1280, "children": [
                    { "type": "loader", "name": "bgImg", "width": 720, "height": 1280 },
                    { "type": "text", "name": "status", "width": 720, "height": 40 } ] } } }
                """);
        });
        // Taken before the sequence so that enterTime can be checked against a range, as its exact
        // value is not predictable.
        var before = Timer.Now();

        RunSequence(launch);

        // openDownLoad was set to false above, so this value does not follow that setting.
        Assert.True(Options.openDowLoad);
        // The version appears twice because it fills both version and packageVersion. With isDebug
        // on, neither gets a suffix.
        Assert.Equal((3, "ch", "4.5.6", "4.5.6", "en", 12.5f, "http://launch.example"),
            (Options.logLevel, Options.game_channel_id, Options.version, Options.packageVersion, Options.language, Options.debugOffsetTop, CDN.baseUrl));
        Assert.True(Options.openIssm && Options.isAutoCreateRole && Options.useLocal && Options.test && Options.openResRecord
            && Options.reuseLastRecord && Options.testNew && Options.recordUI && Options.useSmallBg && Options.isDebug);
        Assert.False(Options.limitLogin || Options.isClientDev);
        Assert.InRange(Options.enterTime, before, Timer.Now());
        Assert.Equal(ScreenInfo.NeverSleep, ScreenInfo.SleepTimeout);
        Assert.Same(Scenes.KeptAcrossLoads, launch.SceneObject.Scene);
        var view = LauchView.Instance.View!;
        Assert.True(LauchView.Instance.Visible);
        Assert.Same(UiLayer.Launch, view.Parent);
        var background = Assert.IsType<ZDGLoader>(view.GetChild("bgImg"));
        Assert.False(background.IsLoadAB);
        Assert.Equal(AppInfo.ReadOnlyDataPath + "/entryBg.png", background.Url);
        // Compares with the stage root's width and not with the 720 that the package declares.
        Assert.Equal(UiStage.Instance.Root.Width, view.Width);
    }

    [Fact]
    public void The_launch_view_shows_the_start_up_status_and_its_first_failure_on_one_line()
    {
        var launch = Inactive(l => l.launchUI = System.Text.Encoding.UTF8.GetBytes("""
            { "name": "Launch", "components": { "Launch": { "width": 720, "height": 1280, "children": [
                { "type": "text", "name": "status", "width": 720, "height": 40 } ] } } }
            """));
        RunSequence(launch);
        var status = Assert.IsType<UiText>(LauchView.Instance.View!.GetChild("status"));
        // The sequence has run as far as the update check, so the view shows that step's text
        // without a frame having been run.
        Assert.Equal("Checking for content updates", status.Text);

        // The line break becomes a space so that the message fits on one line. The second call
        // changes nothing, which keeps the first cause on screen.
        LaunchStatus.Fail("The content update check failed:\nConnection refused");
        LaunchStatus.Fail("a later failure");

        Assert.Equal("The content update check failed: Connection refused", status.Text);
        Assert.Equal("The content update check failed: Connection refused", LaunchStatus.Failure);
    }
}
