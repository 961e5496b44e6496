namespace Engine.UI;

/// <summary>
/// Fits a design resolution to the screen: the root is scaled by <see cref="ScaleFactor"/> and sized to the
/// screen (less <see cref="TopOffset"/> pixels reserved at the top) in design units.
/// </summary>
public sealed class UiContentScaler
{
    private readonly UiStage _stage;

    internal UiContentScaler(UiStage stage)
    {
        _stage = stage;
    }

    public float DesignWidth { get; private set; }

    public float DesignHeight { get; private set; }

    public UiScreenMatchMode MatchMode { get; private set; } = UiScreenMatchMode.ConstantPixelSize;

    /// <summary>Pixels at the top of the screen the UI leaves out of its usable height (a display cut-out).</summary>
    public float TopOffset { get; set; }

    /// <summary>Pixels per design unit, after the last <see cref="Apply"/>.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>Fits this design resolution from now on (and now).</summary>
    public void SetDesignResolution(float width, float height, UiScreenMatchMode mode)
    {
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height))
            throw new ArgumentException($"A design resolution of {width}x{height} is not positive");
        DesignWidth = width;
        DesignHeight = height;
        MatchMode = mode;
        Apply();
    }

    /// <summary>Recomputes the scale and the root's size for the current screen.</summary>
    public void Apply()
    {
        float w = Math.Max(1, _stage.Width), h = Math.Max(1, _stage.Height - TopOffset);
        var scale = DesignWidth <= 0 || DesignHeight <= 0 ? 1 : MatchMode switch
        {
            UiScreenMatchMode.MatchWidth => w / DesignWidth,
            UiScreenMatchMode.MatchHeight => h / DesignHeight,
            UiScreenMatchMode.MatchWidthOrHeight => Math.Min(w / DesignWidth, h / DesignHeight),
            _ => 1,
        };
        ScaleFactor = scale > 0 && float.IsFinite(scale) ? scale : 1;
        var root = _stage.Root;
        root.Scale = new System.Numerics.Vector2(ScaleFactor, ScaleFactor);
        root.SetSize(w / ScaleFactor, h / ScaleFactor);
    }
}
