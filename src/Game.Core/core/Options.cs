using System.Text.Json.Nodes;

namespace ZD;

/// <summary>The launch settings every subsystem reads. Everything starts at zero, false or empty; the launch sequence fills it.</summary>
public static class Options
{
    public static int logLevel;
    public static string packageVersion = "";
    public static string version = "";
    public static string game_channel_id = "";
    public static bool openIssm;
    public static bool isDebug;
    public static bool tishen;
    public static bool isAutoCreateRole;
    public static bool useLocal;
    public static bool test;
    public static float debugOffsetTop;
    public static bool openResRecord;
    public static bool reuseLastRecord;
    public static long enterTime;
    public static bool isClientDev;
    public static bool isAdult;
    public static int age;
    public static bool testNew;
    public static bool isWx;
    public static bool openDowLoad;
    public static string language = "";
    public static bool limitLogin;
    public static JsonObject? sdkParams;
    public static bool recordUI;
    public static bool useSmallBg;
    public static bool isTT;

    /// <summary>The public key code modules must be signed with (PEM, or base64 of its SubjectPublicKeyInfo); empty refuses every module.</summary>
    public static string codePublicKey = "";

    /// <summary>The game server's WebSocket URL from the launch settings, for the game modules; empty when there is none.</summary>
    public static string gameServer = "";

    /// <summary>Whether the game module plays itself through its main steps (the launch setting "autoplay").</summary>
    public static bool autoplay;

    /// <summary>Handle of the SDK's bridge class, bound when the SDK parameters are fetched.</summary>
    public static object? TRBSDK;

    /// <summary>Back to zero, false and empty (tests).</summary>
    internal static void Reset()
    {
        foreach (var field in typeof(Options).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            if (!field.IsLiteral && !field.IsInitOnly)
                field.SetValue(null, field.FieldType == typeof(string) ? "" : field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
        }
    }
}
