using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace ZD;

/// <summary>
/// Progress reports to the operator's endpoints: one HTTP GET per report, its query carrying the report type
/// and the player's identifiers from <see cref="Paramas.Instance"/>. Fire and forget: the body is never read
/// and failures are only logged. <see cref="Send"/> sends each type at most once per process, apart from
/// forced reports, error reports (170) and first-login players.
/// </summary>
public static partial class PhpPoint
{
    public const int GetCheckCode = 10;
    public const int JH_SDK_Login = 20;
    public const int loadSelectServerJs = 30;
    public const int sendQuestionnaire = 35;
    public const int getPhpServerList = 40;
    public const int get_service_suc = 41;
    public const int startGame = 45;
    public const int query_role_list = 48;
    public const int query_role_suc = 49;
    public const int toSearchRole = 50;
    public const int exist_role = 51;
    public const int loadCreateRoleUI = 60;
    public const int showCreateRoleUI = 65;
    public const int showCreateRole1 = 67;
    public const int showCreateRole2 = 68;
    public const int clickCreateRoleView = 70;
    public const int clickInputNname = 71;
    public const int clickCreateRoleBtn = 72;
    public const int startConnectServer = 83;
    public const int connectServer1 = 85;
    public const int startLogin = 87;
    public const int createRoleSuccess = 90;
    public const int filterChatUrlSuccess = 91;
    public const int fileVersionUrlSuccess = 92;
    public const int dataSuccess = 93;
    public const int gameSuccess = 94;
    public const int createRoleFalse = 110;
    public const int loadResource = 120;
    public const int startConnectServer2 = 124;
    public const int connectServer2 = 125;
    public const int loginGameSuccess = 130;
    public const int loginGameFalse = 140;
    public const int enterMap = 150;
    public const int dataCheck = 160;
    public const int sendError = 170;
    public const int TestInfo = 180;
    public const int gameInfo0 = 190;
    public const int gameInfo1 = 191;
    public const int gameInfo2 = 192;
    public const int gameInfo3 = 193;
    public const int confirm_role_name = 200;
    public const int lfd = 208;
    public const int SmallGameBackGround = 301;
    public const int dingyue = 302;
    public const int yingYongBao = 1000;
    public const int logPHP = 1001;

    /// <summary><see cref="Timer.Now"/> when a type-90 report last went out through the force or first-login path; 0 before.</summary>
    public static long preLogTime;

    private static readonly Dictionary<int, bool> sendedMap = [];
    private static string _checkCode = "";

    /// <summary>A milestone report to <see cref="Paramas.sendPHPUrl"/>, subject to the once rule.</summary>
    public static async Task Send(int type, string? info = null, bool force = false)
    {
        var p = Required();
        if (p.notSendPhp)
            return;
        if (!PassesOnceRule(p, type, force))
            return;

        var query = new Query(type)
            .Add("username", p.accid)
            .Add("game_channel_id", p.game_channel_id)
            .Add("qfa_pid", p.pid)
            .Add("server_id", p.server_id)
            .Add("proxy_id", p.proxy_id)
            .Add("isNew", p.isFirstLogin)
            .Add("pf", p.pf)
            .Add("token", p.sdk_token)
            .Add("check_code", _checkCode)
            .Add("rdtime", Timer.Now());
        // Marked before the request, so that a failed report is not repeated.
        sendedMap[type] = true;
        if (!string.IsNullOrEmpty(info))
            query.Add("info", info);
        await Get("Phppoint.Send Error:", p.sendPHPUrl + query);
    }

    /// <summary>A report with ready query text of the caller's (starting with "&amp;"), to <paramref name="phpUrl"/> or <see cref="Paramas.sendPHPUrl"/>; no once rule.</summary>
    public static async Task SendEx(int type, string? parmas = null, string? phpUrl = null)
    {
        var p = Required();
        var query = new Query(type)
            .Add("username", p.accid)
            .Add("game_channel_id", p.game_channel_id)
            .Add("server_id", p.server_id)
            .Add("proxy_id", p.proxy_id);
        sendedMap[type] = true;
        var url = (string.IsNullOrEmpty(phpUrl) ? p.sendPHPUrl : phpUrl) + query + parmas;
        await Get("Phppoint.SendEx Error:", url);
    }

    /// <summary>The login record, to the URL of the parameter "loginPHPUrl".</summary>
    public static async Task LoginInfo(int type)
    {
        var p = Required();
        if (p.notSendPhp)
            return;
        var url = Paramas.GetParam("loginPHPUrl");
        // 3 stands for the desktop editors and the web player; the desktop player is neither, so it reports 4.
        var os = AppInfo.Platform switch
        {
            "Android" => 1,
            "IOS" => 2,
            _ => 4,
        };
        var query = new Query(type)
            .Add("username", p.accid)
            .Add("game_channel", p.game_channel_id)
            .Add("ip", p.gateHost)
            .Add("os", os)
            .Add("server_id", p.server_id)
            .Add("player_id", p.player_id)
            .Add("sex", p.player_sex)
            .Add("name", p.roleName)
            .Add("level", p.roleLevel)
            .Add("career", p.roleCareer)
            .Add("new", p.isFirstLogin)
            .Add("pf", p.pf)
            .Add("qfa_pid", p.pid)
            .Add("check_code", _checkCode)
            .Add("rdtime", Timer.Now());
        await Get("Phppoint.LoginInfo Error:", url + query);
    }

    /// <summary>Forgets the reports sent (tests).</summary>
    internal static void Reset()
    {
        sendedMap.Clear();
        preLogTime = 0;
    }

    private static Paramas Required() => Paramas.Instance ?? throw new InvalidOperationException("PhpPoint needs Paramas.Instance");

    /// <summary>Error reports always go; forced ones too; then a type already sent never, one up to 40 always, others only for a first login.</summary>
    private static bool PassesOnceRule(Paramas p, int type, bool force)
    {
        if (type == sendError)
            return true;
        if (force)
        {
            MarkLogTime(type);
            return true;
        }
        if (sendedMap.ContainsKey(type))
            return false;
        if (type <= getPhpServerList)
            return true;
        if (p.isFirstLogin)
        {
            MarkLogTime(type);
            return true;
        }
        return false;
    }

    private static void MarkLogTime(int type)
    {
        if (type == createRoleSuccess)
            preLogTime = Timer.Now();
    }

    private static async Task Get(string prefix, string url)
    {
        try
        {
            var response = await WebRequest.GetAsync(url);
            if (!response.IsSuccess)
                Log.Error(prefix + response.Error);
        }
        catch (Exception)
        {
            // Only the URL, never the exception's text: that may quote the URL with its token.
            Log.Error(prefix + HideToken(url));
        }
    }

    /// <summary>The URL with the value of its "token" key left out.</summary>
    internal static string HideToken(string url) => TokenValue().Replace(url, "$1");

    [GeneratedRegex("([?&]token=)[^&]*")]
    private static partial Regex TokenValue();

    /// <summary>A query in key order: integers in decimal, booleans as True or False, text percent-encoded.</summary>
    private sealed class Query
    {
        private readonly StringBuilder _text = new();

        public Query(int type) => _text.Append("?type=").Append(type);

        public Query Add(string key, string? value) => Raw(key, Uri.EscapeDataString(value ?? ""));

        public Query Add(string key, long value) => Raw(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public Query Add(string key, bool value) => Raw(key, value ? "True" : "False");

        public override string ToString() => _text.ToString();

        private Query Raw(string key, string value)
        {
            _text.Append('&').Append(key).Append('=').Append(value);
            return this;
        }
    }
}
