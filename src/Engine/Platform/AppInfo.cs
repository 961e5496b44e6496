namespace Engine;

/// <summary>Facts about the running application: the platform, its data folders, and quitting.</summary>
public static class AppInfo
{
    /// <summary>The folder under the user's data folder that holds the game's data by default.</summary>
    public const string DefaultProductFolder = "GameClient";

    private static string? _persistentDataPath;
    private static string? _readOnlyDataPath;

    /// <summary>Raised once by the loop when the application quits, after every component's quit callback.</summary>
    public static event Action? Quitting;

    /// <summary>"Windows", "OSX", "Linux" or "Unknown".</summary>
    public static string Platform { get; } =
        OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "OSX"
        : OperatingSystem.IsLinux() ? "Linux"
        : "Unknown";

    /// <summary>The product's name, as shown to the user.</summary>
    public static string ProductName { get; set; } = DefaultProductFolder;

    /// <summary>The application's identifier (a reverse domain name, like a package name).</summary>
    public static string Identifier { get; set; } = "local.gameclient.player";

    /// <summary>A per-user writable folder for the game's data (created on first use); settable, e.g. for tests.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = _persistentDataPath ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), DefaultProductFolder);
            Directory.CreateDirectory(path);
            return path;
        }
        set => _persistentDataPath = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The read-only "data" folder shipped next to the executable; settable.</summary>
    public static string ReadOnlyDataPath
    {
        get => _readOnlyDataPath ??= Path.Combine(AppContext.BaseDirectory, "data");
        set => _readOnlyDataPath = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Keep running frames while the window is not focused.</summary>
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Set by <see cref="Quit"/>; the loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>Clears the quit request and settings; the data folders stay as set, so tests keep writing where they chose.</summary>
    public static void Reset()
    {
        QuitRequested = false;
        RunInBackground = true;
    }

    internal static void RaiseQuitting()
    {
        var handlers = Quitting;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"A quitting handler failed: {ex}");
            }
        }
    }
}
