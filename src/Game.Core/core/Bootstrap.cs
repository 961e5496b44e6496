using Engine;

namespace ZD;

/// <summary>
/// The load-time hook that runs before any scene: it reads the key of the modules' obfuscation runtime, a
/// deployment resource in the read-only data folder, and hands it to the key sink that runtime registered. Nothing
/// is built in: without the resource, or without a sink, there is nothing to install. The key itself is never logged.
/// </summary>
public static class Bootstrap
{
    /// <summary>The key resource's file name in the read-only data folder.</summary>
    public const string KeyResource = "static-secret.bytes";

    private static Action<byte[]>? s_keySink;

    /// <summary>Registers the receiver of the key (the obfuscation runtime's encryption service); one sink, a later one replaces it.</summary>
    public static void RegisterKeySink(Action<byte[]>? sink) => s_keySink = sink;

    /// <summary>Reads the key resource and installs it. Returns whether a key was handed over.</summary>
    public static bool SetUpStaticSecret()
    {
        EngineLog.Info("SetUpStaticSecret begin");
        var installed = false;
        var path = Path.Combine(AppInfo.ReadOnlyDataPath, KeyResource);
        try
        {
            if (s_keySink is { } sink && File.Exists(path))
            {
                sink(File.ReadAllBytes(path));
                installed = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"SetUpStaticSecret: {KeyResource} cannot be read ({e.Message})");
        }
        EngineLog.Info("SetUpStaticSecret end");
        return installed;
    }
}
