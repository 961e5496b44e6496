namespace Engine;

/// <summary>
/// Facts about the screen the game draws to. The backend sets size, dpi and refresh when it opens and
/// on every poll; the rest are the game's requests (frame rate, sleep) or the device's (cut-outs, safe area).
/// </summary>
public static class ScreenInfo
{
    /// <summary><see cref="SleepTimeout"/> value that keeps the screen from dimming.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value that follows the device's own setting.</summary>
    public const int SystemSetting = -2;

    private static IReadOnlyList<Rect> _cutOuts = [];
    private static Rect? _safeArea;

    /// <summary>Raised after the screen size has changed.</summary>
    public static event Action? Resized;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    public static float Dpi { get; private set; } = 96;

    public static Resolution CurrentResolution { get; private set; } = new(1280, 720, 60);

    /// <summary>Display cut-outs (notches), in screen pixels with the origin at the bottom left; empty on the desktop.</summary>
    public static IReadOnlyList<Rect> CutOuts => _cutOuts;

    /// <summary>The part of the screen free of cut-outs and rounded corners; the whole screen unless the device says otherwise.</summary>
    public static Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Seconds until the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Frames per second the loop aims for; 0 or less means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Called by the backend with the current screen facts.</summary>
    public static void SetScreen(int width, int height, float dpi, int refreshRate)
    {
        if (width <= 0 || height <= 0)
            return;
        var resized = width != Width || height != Height;
        Width = width;
        Height = height;
        if (dpi > 0)
            Dpi = dpi;
        CurrentResolution = new Resolution(width, height, refreshRate > 0 ? refreshRate : CurrentResolution.RefreshRate);
        if (resized)
        {
            try
            {
                Resized?.Invoke();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"A screen-resize handler failed: {ex}");
            }
        }
    }

    /// <summary>Called by a device backend that knows its cut-outs; a null safe area means the whole screen.</summary>
    public static void SetCutOuts(IReadOnlyList<Rect> cutOuts, Rect? safeArea)
    {
        ArgumentNullException.ThrowIfNull(cutOuts);
        _cutOuts = [.. cutOuts];
        _safeArea = safeArea;
    }

    public static void Reset()
    {
        Width = 1280;
        Height = 720;
        Dpi = 96;
        CurrentResolution = new Resolution(1280, 720, 60);
        _cutOuts = [];
        _safeArea = null;
        SleepTimeout = SystemSetting;
        TargetFrameRate = 60;
    }
}
