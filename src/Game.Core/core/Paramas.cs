namespace ZD;

/// <summary>Login and role parameters of the current player; the game modules fill and replace <see cref="Instance"/>.</summary>
public class Paramas
{
    public static Paramas? Instance;

    public bool isDebug;
    public bool isGuide;
    public string pid = "";
    public bool tishen;
    public bool test;
    public bool isIOSAudit;
    public bool notSendPhp;
    public bool isFirstLogin;
    public int server_id;
    public int proxy_id;
    public string accid = "";
    public int sdk_time;
    public string game_channel_id = "";
    public string channel_id = "";
    public int game_id;
    public bool onMiniGame;
    public string pf = "";
    public string via = "";
    public string sdk_token = "";
    public string sendPHPUrl = "";
    public string version = "";
    public bool showBanhao;
    public string banHao = "";
    public int player_id;
    public long createDt;
    public long levelDt;
    public string server_token = "";
    public string server_sign = "";
    public string my_sign = "";
    public int oldProxy;
    public int oldServer;
    public short player_sex;
    public string gateHost = "";
    public int gatePort;
    public string roleName = "";
    public int roleLevel;
    public int roleVipLevel;
    public long roleCombat;
    public short roleCareer;
    public short sex;
    public int roleCareerLevel;
    public int hangLevel;
    public bool useIosPay;
    public int rechargeId;
    public bool openIssm;
    public string channel_user_id = "";
    public bool IsAutoCreateRole;
    public bool showConsole;
    public bool openResRecord;
    public bool reuseLastRecord;
    public bool testNew;
    public List<string> listParams = [];
    public Dictionary<string, string> mapParams = [];

    public string iphoneType => "android";

    /// <summary>The value stored under <paramref name="key"/>; the empty string when there is no record or no such key.</summary>
    public static string GetParam(string key)
    {
        var map = Instance?.mapParams;
        return map is not null && map.TryGetValue(key, out var value) ? value : "";
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; does nothing while there is no record.</summary>
    public static void SetParam(string key, string value)
    {
        if (Instance is null)
            return;
        (Instance.mapParams ??= [])[key] = value;
    }
}
