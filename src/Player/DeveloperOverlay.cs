using System.Globalization;
using Engine;

namespace Player;

/// <summary>Frame time, frame rate, frame count and log level in the top-left corner; F3 shows and hides it.</summary>
internal sealed class DeveloperOverlay
{
    public const float Left = 8, Top = 8, TextSize = 16, Padding = 6;
    private static readonly Color _panel = new(0.12f, 0.14f, 0.2f, 0.8f);
    private static readonly Color _text = new(0.85f, 1f, 0.85f);

    private readonly Func<int> _logLevel;
    private readonly string[] _lines = new string[4];
    private double _sampleStart;
    private int _sampleFrames;
    private double _framesPerSecond;

    public DeveloperOverlay(Func<int> logLevel) => _logLevel = logLevel;

    public bool Visible { get; set; } = true;

    /// <summary>The lines of the last frame drawn.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public void Draw(IDraw2D draw)
    {
        if (InputState.Current.WasKeyPressed(Key.F3))
            Visible = !Visible;
        MeasureRate();
        if (!Visible)
            return;
        var culture = CultureInfo.InvariantCulture;
        _lines[0] = string.Create(culture, $"frame {EngineTime.UnscaledDeltaTime * 1000:F1} ms");
        _lines[1] = string.Create(culture, $"{_framesPerSecond:F0} fps");
        _lines[2] = string.Create(culture, $"frame #{EngineTime.FrameCount}");
        _lines[3] = string.Create(culture, $"log level {_logLevel()}");
        var width = 0f;
        foreach (var line in _lines)
            width = Math.Max(width, draw.MeasureText(line, TextSize).X);
        var lineHeight = TextSize + 2;
        draw.FillRectangle(Left, Top, width + 2 * Padding, _lines.Length * lineHeight + 2 * Padding, _panel);
        for (var i = 0; i < _lines.Length; i++)
            draw.DrawText(_lines[i], Left + Padding, Top + Padding + i * lineHeight, TextSize, _text);
    }

    // Frames per second over the last half second of real time, so the number is readable.
    private void MeasureRate()
    {
        _sampleFrames++;
        var elapsed = EngineTime.UnscaledTime - _sampleStart;
        if (elapsed < 0.5)
            return;
        _framesPerSecond = _sampleFrames / elapsed;
        _sampleFrames = 0;
        _sampleStart = EngineTime.UnscaledTime;
    }
}
