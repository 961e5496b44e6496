using Engine;
using ZD;

namespace Player;

/// <summary>
/// The executable: reads the options, picks the backend, builds the first scene with the launch
/// component and runs the frame loop. Exit codes: 0 done, 1 failed while running, 2 bad options or settings.
/// </summary>
internal static class Program
{
    public const int Failed = 1, BadUsage = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var settings = LaunchSetting.Of(typeof(Launch));
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args, settings, new Launch());
            if (options.Help)
            {
                options.WriteHelp(output);
                return 0;
            }
            options.ReadSettingsFile(Path.Combine(AppInfo.ReadOnlyDataPath, PlayerOptions.SettingsFileName));
            if (options.SdkConfig is { } sdkConfig)
                DesktopSdk.ConfigPath = sdkConfig;
            CheckSdkSettings();
        }
        catch (OptionException e)
        {
            error.WriteLine($"player: {e.Message}");
            return BadUsage;
        }

        var console = new ConsoleLogSink();
        EngineLog.AddSink(console);
        var file = OpenLogFile(error);
        if (file is not null)
            EngineLog.AddSink(file);
        try
        {
            return RunLoop(options, file, error);
        }
        finally
        {
            if (file is not null)
            {
                EngineLog.RemoveSink(file);
                file.Dispose();
            }
            EngineLog.RemoveSink(console);
        }
    }

    // The SDK is bound on the launch's first step; a bad settings file is a usage error before the first frame, not a failed start-up.
    private static void CheckSdkSettings()
    {
        try
        {
            DesktopSdk.Load(DesktopSdk.ConfigPath).Dispose();
        }
        catch (NativeCallException e)
        {
            throw new OptionException(e.Message);
        }
    }

    private static FileLogSink? OpenLogFile(TextWriter error)
    {
        try
        {
            return new FileLogSink(Path.Combine(AppInfo.PersistentDataPath, "logs", $"player-{DateTime.UtcNow:yyyyMMdd}.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"player: no log file ({e.Message}); logging to the console only");
            return null;
        }
    }

    private static int RunLoop(PlayerOptions options, FileLogSink? file, TextWriter error)
    {
        // The one place that chooses the backend.
        // Without a frame count a headless run keeps real time, as a window does, instead of spinning a core.
        using IBackend backend = options.Headless ? new HeadlessBackend { Paced = options.Frames is null } : new RaylibBackend();
        IntegratedServers? servers = null;
        try
        {
            servers = IntegratedServers.Start(cdn: !options.Gives(nameof(Launch.cdn)), game: !options.Gives(nameof(Launch.gameServer)));
            var loop = new EngineLoop(backend);
            loop.Open(new WindowSettings("Game client", 1280, 720, Resizable: true, TargetFrameRate: 60));
            loop.KeepLastFrame = options.Screenshot is not null;
            // Input fields cut, copy and paste through the window's clipboard; a headless run keeps the in-process one.
            using var clipboard = backend is RaylibBackend window ? new WindowClipboard(window) : null;
            loop.Drawing2D += new DeveloperOverlay(() => Options.logLevel, () => LaunchStatus.Step, () => ResourceManager.BytesDownloaded).Draw;
            Bootstrap.SetUpStaticSecret();
            Scenes.RegisterBuildScene(0, "Launch", _ => CreateLaunch(options, servers));
            Scenes.Load(0);
            EngineLog.Info($"player: {backend.Name} backend, {(options.Frames is { } n ? $"{n} frames" : "until quit")}");
            loop.Run(options.Frames ?? 0);
            if (options.Screenshot is { } path)
            {
                backend.SaveScreenshot(path);
                EngineLog.Info($"player: screenshot written to {Path.GetFullPath(path)}");
            }
            // A run of a fixed length is a check: a start-up that failed fails it.
            if (options.Frames is not null && LaunchStatus.Failure is { } failure)
            {
                error.WriteLine($"player: the start-up failed: {failure}");
                return Failed;
            }
            return 0;
        }
        catch (Exception e)
        {
            // The stack goes to the log file; the console gets one line.
            file?.Write(LogSeverity.Error, $"player: stopped by {e}");
            error.WriteLine($"player: {e.Message}");
            return Failed;
        }
        finally
        {
            servers?.Dispose();
        }
    }

    // The launch object is built inactive so that its settings are in place before it first becomes active.
    private static void CreateLaunch(PlayerOptions options, IntegratedServers servers)
    {
        var launchObject = new SceneObject("Launch");
        launchObject.SetActive(false);
        var launch = launchObject.AddComponent<Launch>();
        options.ApplyTo(launch);
        servers.ApplyTo(launch);
        launchObject.SetActive(true);
    }
}
