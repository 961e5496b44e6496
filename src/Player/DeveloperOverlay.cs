using System.Globalization;
using Engine;

namespace Player;

/// <summary>
/// The developer overlay in the top-left corner: frame time, frame rate, frame count, log level, the start-up step
/// reached and the bytes downloaded, over a graph of the last <see cref="GraphFrames"/> frame times. F3 shows and hides it.
/// </summary>
internal sealed class DeveloperOverlay
{
    public const float Left = 8, Top = 8, TextSize = 16, Padding = 6;
    public const int GraphFrames = 120;
    public const float GraphHeight = 40, BarWidth = 2;

    /// <summary>The frame time the graph's full height stands for (two frames at 60 fps).</summary>
    public const double GraphMilliseconds = 1000.0 / 30;

    private static readonly Color _panel = new(0.12f, 0.14f, 0.2f, 0.8f);
    private static readonly Color _text = new(0.85f, 1f, 0.85f);
    private static readonly Color _bar = new(0.4f, 0.8f, 1f);
    private static readonly Color _slowBar = new(1f, 0.45f, 0.3f);

    private readonly Func<int> _logLevel;
    private readonly Func<string> _step;
    private readonly Func<long> _downloaded;
    private readonly string[] _lines = new string[6];
    private readonly double[] _frameTimes = new double[GraphFrames];
    private int _frameTimeCount;
    private int _nextFrameTime;
    private double _sampleStart;
    private int _sampleFrames;
    private double _framesPerSecond;

    public DeveloperOverlay(Func<int> logLevel, Func<string>? step = null, Func<long>? downloaded = null)
    {
        _logLevel = logLevel;
        _step = step ?? (() => "");
        _downloaded = downloaded ?? (() => 0);
    }

    public bool Visible { get; set; } = true;

    /// <summary>The lines of the last frame drawn.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The frame times of the graph in milliseconds, oldest first.</summary>
    public IReadOnlyList<double> FrameTimes =>
        [.. Enumerable.Range(0, _frameTimeCount).Select(i => _frameTimes[(_nextFrameTime - _frameTimeCount + i + GraphFrames) % GraphFrames])];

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
        _lines[4] = "start-up: " + (_step() is { Length: > 0 } step ? step : "not begun");
        _lines[5] = string.Create(culture, $"downloaded {_downloaded():N0} bytes");
        var width = BarWidth * GraphFrames;
        foreach (var line in _lines)
            width = Math.Max(width, draw.MeasureText(line, TextSize).X);
        var lineHeight = TextSize + 2;
        var graphTop = Top + Padding + _lines.Length * lineHeight + Padding;
        draw.FillRectangle(Left, Top, width + 2 * Padding, graphTop + GraphHeight + Padding - Top, _panel);
        for (var i = 0; i < _lines.Length; i++)
            draw.DrawText(_lines[i], Left + Padding, Top + Padding + i * lineHeight, TextSize, _text);
        DrawGraph(draw, Left + Padding, graphTop);
    }

    // One bar per frame, newest on the right; a bar over one frame at 60 fps is drawn in the warning colour.
    private void DrawGraph(IDraw2D draw, float left, float top)
    {
        var times = FrameTimes;
        var x = left + BarWidth * (GraphFrames - times.Count);
        foreach (var ms in times)
        {
            var height = (float)(Math.Min(ms, GraphMilliseconds) / GraphMilliseconds * GraphHeight);
            draw.FillRectangle(x, top + GraphHeight - height, BarWidth, Math.Max(height, 1), ms > 1000.0 / 60 + 1 ? _slowBar : _bar);
            x += BarWidth;
        }
    }

    // Frames per second over the last half second of real time, so the number is readable; every frame goes into the graph.
    private void MeasureRate()
    {
        _frameTimes[_nextFrameTime] = EngineTime.UnscaledDeltaTime * 1000;
        _nextFrameTime = (_nextFrameTime + 1) % GraphFrames;
        _frameTimeCount = Math.Min(_frameTimeCount + 1, GraphFrames);
        _sampleFrames++;
        var elapsed = EngineTime.UnscaledTime - _sampleStart;
        if (elapsed < 0.5)
            return;
        _framesPerSecond = _sampleFrames / elapsed;
        _sampleFrames = 0;
        _sampleStart = EngineTime.UnscaledTime;
    }
}
