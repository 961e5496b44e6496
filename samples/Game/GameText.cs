/*
 * Resolves a text key against a fixed table and returns the English or Chinese form, reading the
 * language on each call, so a text already on screen changes only when its view asks for it again.
 */
namespace ZD;

/// <summary>The game's texts in English and Chinese, picked by the language setting.</summary>
internal static class GameText
{
    private static readonly Dictionary<string, (string En, string Zh)> _texts = new()
    {
        ["title"] = ("Meadow Raid", "草原突袭"),
        ["account"] = ("Account", "账号"),
        ["server"] = ("Server", "服务器"),
        ["login"] = ("Log in", "登录"),
        ["loginFailed"] = ("Login failed: {0}", "登录失败：{0}"),
        ["badName"] = ("the name needs 2 to 16 letters or digits", "名字需要2到16个字母或数字"),
        ["noServer"] = ("the server cannot be reached", "无法连接服务器"),
        ["bag"] = ("Bag", "背包"),
        ["shop"] = ("Shop", "商店"),
        ["buy"] = ("Buy 10 gems", "购买10颗宝石"),
        ["bought"] = ("Bought {0} x{1}", "购得 {0} x{1}"),
        ["cancelled"] = ("Purchase cancelled", "购买已取消"),
        ["settings"] = ("Settings", "设置"),
        ["music"] = ("Music", "音乐"),
        ["sound"] = ("Sound", "音效"),
        ["quality"] = ("Effects", "特效"),
        ["language"] = ("Language", "语言"),
        ["close"] = ("Close", "关闭"),
        ["chat"] = ("Chat", "聊天"),
        ["refused"] = ("You cannot go there", "无法到达"),
        ["reconnecting"] = ("Connection lost, reconnecting…", "连接断开，正在重连…"),
        ["dead"] = ("You fell. Back to the entrance…", "你倒下了，返回入口…"),
        ["gold"] = ("Gold {0}", "金币 {0}"),
    };

    /// <summary>
    /// Exactly "zh" picks Chinese; any other value gives English.
    /// </summary>
    public static string Language { get; set; } = "en";

    /// <summary>
    /// An unknown key is returned as the text itself, so a missing entry shows on screen and does
    /// not throw. Without arguments the text comes back unformatted, placeholders included; "gold"
    /// with 250 gives "Gold 250".
    /// </summary>
    public static string Get(string key, params object[] args)
    {
        if (!_texts.TryGetValue(key, out var text))
            return key;
        var format = Language == "zh" ? text.Zh : text.En;
        return args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
    }
}
