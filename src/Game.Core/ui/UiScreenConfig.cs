using System.Globalization;
using Engine;
using Engine.UI;

namespace ZD;

/// <summary>
/// Fits the UI to the phone's screen: a portrait canvas 720 units wide, the display cut-out kept free at
/// the top, the canvas centred on screens wider than 9:16, and the launch and loading layers anchored to
/// the physical top of the screen.
/// </summary>
public sealed class UiScreenConfig
{
    public const float baseRatio = 0.5625f;
    private const float DesignWidth = 720;
    private const float DesignHeight = 1280;
    private static UiScreenConfig? s_instance;

    /// <summary>720 divided by the screen width in pixels, after the first layout.</summary>
    public float ratio = 0.5625f;

    /// <summary>Pixels reserved at the top (the cut-out height, or a debug offset).</summary>
    public float offsetY;

    public static UiScreenConfig Instance => s_instance ??= new UiScreenConfig();

    /// <summary>One-time set-up, before the first view is shown.</summary>
    public void Init(float debugOffsetY)
    {
        // The asset loader owns the content bundles; the package system must not unload them.
        UiPackage.UnloadBundlesAutomatically = false;
        offsetY = debugOffsetY;
        var cutOuts = ScreenInfo.CutOuts;
        if (cutOuts.Count > 0)
        {
            var c = cutOuts[0];
            Log.Special(string.Format(CultureInfo.InvariantCulture, "设备为刘海屏{0},{1},{2},{3}", c.X, c.Y, c.Width, c.Height));
            offsetY = c.Height;
        }
        else
        {
            Log.Special("设备不是刘海屏");
        }
        UiObjectFactory.SetLoaderType(static () => new ZDGLoader());
        UiObjectFactory.SetListType(static () => new ZDGList());
        _ = UiLayer.Touch;
        var stage = UiStage.Instance;
        stage.Resized -= OnScreenSizeChanged;
        stage.Resized += OnScreenSizeChanged;
        OnScreenSizeChanged();
        var touch = UiLayer.Touch;
        touch.AddListener(UiEvents.Click, static _ => Dispatcher.Event(LoadingEvent.ZDTouchClick));
        touch.AddListener(UiEvents.TouchBegin, static _ => Dispatcher.Event(LoadingEvent.ZDTouchDown));
        touch.AddListener(UiEvents.TouchEnd, static _ => Dispatcher.Event(LoadingEvent.ZDTouchUp));
        touch.AddListener(UiEvents.TouchMove, static _ => Dispatcher.Event(LoadingEvent.ZDTouchMove));
    }

    /// <summary>The layout step; runs on every resize of the stage.</summary>
    public void OnScreenSizeChanged()
    {
        float w = ScreenInfo.Width, h = ScreenInfo.Height;
        var resolution = ScreenInfo.CurrentResolution;
        Log.Special(string.Format(CultureInfo.InvariantCulture, "屏幕尺寸发生变化{0}x{1},{2}x{3},{4}", w, h, resolution.Width, resolution.Height, ScreenInfo.Dpi));
        var usable = h - offsetY;
        var aspect = w / usable;
        var designHeight = aspect > baseRatio ? DesignHeight : usable * DesignWidth / w;
        ratio = DesignWidth / w;
        Log.Special(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5}", DesignWidth, designHeight, aspect, baseRatio, 0, 0));
        var stage = UiStage.Instance;
        var scaler = stage.ContentScaler;
        scaler.TopOffset = offsetY;
        scaler.SetDesignResolution(DesignWidth, (int)designHeight, UiScreenMatchMode.MatchHeight);
        float marginX = 0, marginY = 0;
        if (aspect > baseRatio)
        {
            var s = scaler.ScaleFactor;
            marginY = Math.Max(0, (usable - s * DesignHeight) / 2);
            marginX = Math.Max(0, (w - s * DesignWidth) / 2);
        }
        var root = stage.Root;
        root.SetPosition(marginX, marginY + offsetY);
        UiLayer.Touch.SetSize(DesignWidth, designHeight);
        UiLayer.Launch.Y = -root.Y;
        UiLayer.Loading.Y = -root.Y;
        Log.Special(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", root.Width, root.Height, root.X, root.Y));
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void Reset() => s_instance = null;
}
