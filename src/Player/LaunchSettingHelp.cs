/*
 * Supplies the descriptive text that PlayerCommand puts at the head of each launch setting's
 * option description, looked up by the setting's field name in a fixed table, so the wording lives
 * apart from the reflection that finds the settings.
 */
namespace Player;

/// <summary>What each launch setting means, for the help text; a setting without an entry fails the player's tests.</summary>
internal static class LaunchSettingHelp
{
    /// <summary>
    /// Keys are the launch component's field names in exact case, not option names: "isDebug" is
    /// found, "debug" and "--debug" are not, so renaming a field means renaming its key here. The
    /// indexer form lets a repeated key silently replace the earlier text instead of throwing.
    /// Texts carry no final full stop, because PlayerCommand appends the launch.json key, any
    /// default and the closing stop, as in "Not used by the runtime (launch.json: "tishen").".
    /// </summary>
    private static readonly Dictionary<string, string> _meanings = new(StringComparer.Ordinal)
    {
        ["logLevel"] = "Log threshold: 0 special, 1 trace, 2 debug, 3 info, 4 warning; errors are always written",
        ["launchUI"] = "The launch view's UI package, as a file of its bytes",
        ["cdn"] = "The content server's base URL; when no setting gives one, the player serves its own content in-process",
        ["game_channel_id"] = "The game channel, for the game modules and the SDK",
        ["version"] = "The content version, which names the catalog and preload paths on the content server",
        ["openIssm"] = "Copied to the runtime's options, for the game modules",
        ["isDebug"] = "Debug mode: no SDK parameters are fetched, and loads and downloads log more",
        ["tishen"] = "Not used by the runtime",
        ["iosTishen"] = "Not used by the runtime",
        ["isAutoCreateRole"] = "Create the role automatically; copied for the game modules",
        ["useLocal"] = "Copied to the runtime's options, for the game modules",
        ["test"] = "Test mode; copied for the game modules",
        ["debugOffsetTop"] = "Extra top offset of the UI canvas, in screen pixels",
        ["openResRecord"] = "Copied to the runtime's options, for the game modules",
        ["reuseLastRecord"] = "Copied to the runtime's options, for the game modules",
        ["testNew"] = "Copied to the runtime's options (the SDK may replace it), for the game modules",
        ["language"] = "The game's language (the SDK may replace it)",
        ["limitLogin"] = "When off, the device identifier is \"notlimitlogin\"",
        ["recordUI"] = "Copied to the runtime's options, for the game modules",
        ["useSmallBg"] = "Copied to the runtime's options, for the game modules",
        ["isClientDev"] = "Client-development mode: the loading catalog is added at start and code modules load from it",
        ["openDownLoad"] = "Not used: the runtime always allows downloads",
        ["profilingMemory"] = "Not used by the runtime",
        ["codePublicKey"] = "The key code modules must be signed with (PEM or base64); empty refuses every module",
        ["gameServer"] = "The game server's WebSocket URL; when no setting gives one, the player runs a development game server in-process",
        ["autoplay"] = "The game plays itself through its main steps, one log line per step, and the player exits after the last",
    };

    /// <summary>
    /// An unknown key gives an empty text rather than an exception, so building the command line
    /// still succeeds and that option's description holds just the part in parentheses.
    /// </summary>
    public static string Of(string key) => _meanings.GetValueOrDefault(key, "");
}
