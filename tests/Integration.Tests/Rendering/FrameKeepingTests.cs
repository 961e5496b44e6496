using Engine;

namespace Integration.Tests.Rendering;

/// <summary>Copying a frame for a screenshot costs, so the window keeps only the frames a screenshot will read.</summary>
public sealed class FrameKeepingTests : IDisposable
{
    private static readonly (byte R, byte G, byte B)[] Palette = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (0, 255, 255), (255, 0, 255)];
    private readonly RenderWindow _window = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("keep-").FullName;

    public FrameKeepingTests() =>
        // Every frame fills the window with its own colour.
        _window.Loop.Drawing2D += d =>
        {
            var (r, g, b) = Palette[_window.Loop.FrameCount % Palette.Length];
            d.FillRectangle(0, 0, 320, 240, Color.FromBytes(r, g, b));
        };

    public void Dispose()
    {
        _window.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private (byte, byte, byte, byte) Shot(string name)
    {
        var path = Path.Combine(_folder, name);
        _window.Backend.SaveScreenshot(path);
        return PngImage.Load(path)[160, 120];
    }

    private static (byte, byte, byte, byte) ColourOfFrame(int frame)
    {
        var (r, g, b) = Palette[frame];
        return (r, g, b, 255);
    }

    [WindowFact]
    public void Frames_are_kept_for_a_capture_asked_for_during_them_and_for_the_end_of_a_run_only()
    {
        var unasked = Path.Combine(_folder, "unasked.png");
        _window.Loop.RunFrame();
        Assert.Throws<InvalidOperationException>(() => _window.Backend.SaveScreenshot(unasked));

        // Asked for while the 2D layer draws: the same frame is written.
        var capture = Path.Combine(_folder, "captures", "frame1.png");
        void RequestCapture(IDraw2D _)
        {
            if (_window.Loop.FrameCount == 1)
                ScreenCapture.Request(capture);
        }
        _window.Loop.Drawing2D += RequestCapture;
        _window.Loop.RunFrame();
        Assert.Equal(ColourOfFrame(1), PngImage.Load(capture)[160, 120]);
        Assert.Equal(ColourOfFrame(1), Shot("again.png"));

        _window.Loop.RunFrame();
        Assert.Throws<InvalidOperationException>(() => _window.Backend.SaveScreenshot(unasked));
        Assert.False(File.Exists(unasked));

        // A run of three frames keeps its last, frame 5.
        _window.Loop.KeepLastFrame = true;
        _window.Loop.Run(3);
        Assert.Equal(ColourOfFrame(5), Shot("last.png"));
    }
}
