/*
 * Covers the HTTP reports that `PhpPoint` sends, using a local `ReportServer` that records each
 * request target. `Send` builds its query from `Paramas.Instance` and limits repeats per type,
 * `SendEx` adds a query from the caller, and `LoginInfo` sends a login record to a URL of its own.
 * The marks for types already sent are static, so they are reset before and after each test. Each
 * call returns a task, which `Run` waits for by running engine frames.
 */
namespace ZD.Tests.Platform;

public sealed class PhpPointTests : PlatformFixture
{
    /// <summary>
    /// The 123 milliseconds would expose a time stamp cut to whole seconds.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 3, 10, 12, 0, 0, 123, TimeSpan.Zero);
    private readonly ReportServer _server = new();
    private readonly Paramas _player;

    public PhpPointTests()
    {
        PhpPoint.Reset();
        PinClock(Now);
        // The space in `accid` and the slash in `pid` are there to show percent-encoding in the
        // expected queries.
        _player = new Paramas
        {
            accid = "acc 1",
            game_channel_id = "ch",
            pid = "p/1",
            server_id = 7,
            proxy_id = 8,
            pf = "android",
            sdk_token = "SECRET-TOKEN",
            sendPHPUrl = _server.BaseUrl + "/report",
        };
        Paramas.Instance = _player;
    }

    protected override void Cleanup()
    {
        Paramas.Instance = null;
        PhpPoint.Reset();
        _server.Dispose();
    }

    /// <summary>
    /// Only waits for the end: a failed task also counts as completed and its exception is not
    /// rethrown, so a test that cares must look at the task or the log.
    /// </summary>
    private void Run(Task report) => FramesUntil(() => report.IsCompleted);

    /// <summary>
    /// The closing ampersand keeps type 10 from also counting type 1001.
    /// </summary>
    private int Sent(int type) => _server.Targets.Count(t => t.Contains("?type=" + type + "&", StringComparison.Ordinal));

    [Fact]
    public void A_report_carries_its_keys_in_order_with_text_values_percent_encoded()
    {
        Run(PhpPoint.Send(PhpPoint.loadSelectServerJs, "a&b=c 中"));

        // The whole target is compared, so a change in key order or encoding fails here.
        Assert.Equal(
            "/report?type=30&username=acc%201&game_channel_id=ch&qfa_pid=p%2F1&server_id=7&proxy_id=8&isNew=False&pf=android"
            + "&token=SECRET-TOKEN&check_code=&rdtime=" + Now.ToUnixTimeMilliseconds() + "&info=a%26b%3Dc%20%E4%B8%AD",
            Assert.Single(_server.Targets));
        Assert.Equal("a&b=c 中", _server.LastQuery["info"]);
    }

    [Fact]
    public void Each_type_goes_once_except_error_forced_and_first_login_reports()
    {
        Run(PhpPoint.Send(PhpPoint.startGame));
        Run(PhpPoint.Send(PhpPoint.startGame));
        Run(PhpPoint.Send(PhpPoint.loadSelectServerJs));
        Run(PhpPoint.Send(PhpPoint.loadSelectServerJs));
        Run(PhpPoint.Send(PhpPoint.sendError));
        Run(PhpPoint.Send(PhpPoint.sendError));
        // With `isFirstLogin` unset `startGame` sends nothing at all, `loadSelectServerJs` goes
        // once, and `sendError` goes each time.
        Assert.Equal((0, 1, 2), (Sent(45), Sent(30), Sent(170)));

        _player.isFirstLogin = true;
        Run(PhpPoint.Send(PhpPoint.createRoleSuccess));
        Assert.Equal(Now.ToUnixTimeMilliseconds(), PhpPoint.preLogTime);
        // A report that goes out sets `preLogTime`, so clearing it shows whether the next call
        // sent anything.
        PhpPoint.preLogTime = 0;
        Run(PhpPoint.Send(PhpPoint.createRoleSuccess));
        Assert.Equal(0, PhpPoint.preLogTime);
        // The third argument forces the report past the once mark, which makes two of type 90 in
        // all.
        Run(PhpPoint.Send(PhpPoint.createRoleSuccess, null, true));
        Assert.Equal(Now.ToUnixTimeMilliseconds(), PhpPoint.preLogTime);
        Assert.Equal(2, Sent(90));
        Assert.Contains(_server.Targets, t => t.Contains("&isNew=True&", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_goes_out_while_reports_are_switched_off_except_through_send_ex()
    {
        _player.notSendPhp = true;
        // Set so that `startGame` is held back by the switch alone and not for lack of a first
        // login.
        _player.isFirstLogin = true;

        Run(PhpPoint.Send(PhpPoint.sendError));
        // Even a forced report obeys the switch.
        Run(PhpPoint.Send(PhpPoint.startGame, null, true));
        Run(PhpPoint.LoginInfo(1));
        Run(PhpPoint.SendEx(PhpPoint.startGame));

        Assert.Equal([PhpPoint.startGame], _server.Targets.Select(t => int.Parse(t.Split("type=")[1].Split('&')[0])));
    }

    [Fact]
    public void Send_ex_appends_the_callers_query_and_marks_its_type_as_sent()
    {
        _player.isFirstLogin = true;

        Run(PhpPoint.SendEx(PhpPoint.startGame, "&extra=1&b=x%20y"));
        // A third argument replaces the configured URL, and a null query adds nothing.
        Run(PhpPoint.SendEx(PhpPoint.logPHP, null, _server.BaseUrl + "/other"));
        // Sends nothing, since `SendEx` has already marked this type; the expected list holds only
        // two targets.
        Run(PhpPoint.Send(PhpPoint.startGame));

        Assert.Equal(
            [
                "/report?type=45&username=acc%201&game_channel_id=ch&server_id=7&proxy_id=8&extra=1&b=x%20y",
                "/other?type=1001&username=acc%201&game_channel_id=ch&server_id=7&proxy_id=8",
            ],
            _server.Targets);
    }

    [Fact]
    public void The_login_record_goes_to_its_own_url_and_a_role_name_with_an_ampersand_stays_one_value()
    {
        _player.mapParams["loginPHPUrl"] = _server.BaseUrl + "/login";
        _player.gateHost = "10.0.0.2";
        _player.player_id = 99;
        _player.player_sex = 1;
        _player.roleName = "Tom & Jerry=1";
        _player.roleLevel = 12;
        _player.roleCareer = 3;

        Run(PhpPoint.LoginInfo(PhpPoint.loginGameSuccess));
        // The login record has no once rule, so the repeat goes out as well.
        Run(PhpPoint.LoginInfo(PhpPoint.loginGameSuccess));

        Assert.Equal(2, _server.Targets.Count);
        Assert.Equal(
            "/login?type=130&username=acc%201&game_channel=ch&ip=10.0.0.2&os=4&server_id=7&player_id=99&sex=1&name=Tom%20%26%20Jerry%3D1"
            + "&level=12&career=3&new=False&pf=android&qfa_pid=p%2F1&check_code=&rdtime=" + Now.ToUnixTimeMilliseconds(),
            _server.Targets[0]);
        // Had the ampersand not been encoded, the name would end at "Tom " and the rest would
        // become a stray key.
        Assert.Equal("Tom & Jerry=1", _server.LastQuery["name"]);
        Assert.Equal("12", _server.LastQuery["level"]);
    }

    [Fact]
    public void Failures_are_logged_with_the_transport_error_and_never_with_the_token()
    {
        _player.sendPHPUrl = _server.BaseUrl + "/fail";
        Run(PhpPoint.Send(PhpPoint.JH_SDK_Login));
        // Without a scheme the request never reaches the server, and the logged error is the URL
        // with its token value blanked.
        _player.sendPHPUrl = "no-scheme/report";
        Run(PhpPoint.Send(PhpPoint.GetCheckCode));
        // The blanking also applies to a token that the caller put into the extra query.
        Run(PhpPoint.SendEx(PhpPoint.logPHP, "&token=ALSO-SECRET&x=1"));
        _player.mapParams["loginPHPUrl"] = "";
        Run(PhpPoint.LoginInfo(PhpPoint.loginGameSuccess));
        // This type was marked before its failed attempt, so the repeat adds neither a request nor
        // a fifth error.
        Run(PhpPoint.Send(PhpPoint.JH_SDK_Login));

        Assert.Equal(
            [
                "Phppoint.Send Error:HTTP 500 Internal Server Error",
                "Phppoint.Send Error:no-scheme/report?type=10&username=acc%201&game_channel_id=ch&qfa_pid=p%2F1&server_id=7&proxy_id=8&isNew=False&pf=android&token=&check_code=&rdtime=" + Now.ToUnixTimeMilliseconds(),
                "Phppoint.SendEx Error:no-scheme/report?type=1001&username=acc%201&game_channel_id=ch&server_id=7&proxy_id=8&token=&x=1",
                "Phppoint.LoginInfo Error:?type=130&username=acc%201&game_channel=ch&ip=&os=4&server_id=7&player_id=0&sex=0&name=&level=0&career=0&new=False&pf=android&qfa_pid=p%2F1&check_code=&rdtime=" + Now.ToUnixTimeMilliseconds(),
            ],
            Errors.Select(e => e.Split('\n')[0].TrimEnd()));
        Assert.DoesNotContain(Log.Texts, t => t.Contains("SECRET", StringComparison.Ordinal));
        // The once mark stays after a failure.
        Assert.Single(_server.Targets);
    }

    [Fact]
    public void Reports_need_the_player_parameters()
    {
        Paramas.Instance = null;

        // The call itself does not throw. The task has already failed when it is returned, so no
        // frames are needed, and the cause sits inside its `AggregateException`.
        var report = PhpPoint.Send(PhpPoint.GetCheckCode);

        Assert.IsType<InvalidOperationException>(report.Exception?.InnerException);
    }
}
