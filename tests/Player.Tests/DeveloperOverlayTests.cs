/*
 * Runs the overlay in an engine loop on a headless backend and checks it by its lines and by
 * counting what it draws. The backend steps 1/60 second per frame, so times and rates are
 * predictable. The loop keeps static state, hence the reset before and after each test.
 */
using Engine;
using Player;

namespace Player.Tests;

public sealed class DeveloperOverlayTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(1.0 / 60);
    private readonly EngineLoop _loop;
    private readonly DeveloperOverlay _overlay = new(() => 4, () => "CheckUpdate", () => 12_345);

    public DeveloperOverlayTests()
    {
        EngineLoop.Reset();
        _loop = new EngineLoop(_backend);
        _loop.Open(new WindowSettings());
        _loop.Drawing2D += _overlay.Draw;
    }

    public void Dispose() => EngineLoop.Reset();

    private int TextsOfOneFrame()
    {
        // Clears the counters first, so the result covers one frame; the call itself moves the
        // loop on by that frame.
        _backend.Draw2DLayer.ResetCounts();
        _loop.RunFrame();
        return _backend.Draw2DLayer.TextCount;
    }

    [Fact]
    public void Shows_frame_time_rate_count_log_level_step_and_downloads()
    {
        for (var i = 0; i < 40; i++)
            _loop.RunFrame();

        Assert.Equal(["frame 16.7 ms", "60 fps", "frame #40", "log level 4", "start-up: CheckUpdate", "downloaded 12,345 bytes"], _overlay.Lines);
        Assert.Equal(6, TextsOfOneFrame());
        // The panel, and one bar for each of the 41 frames so far.
        Assert.Equal(1 + 41, _backend.Draw2DLayer.RectangleCount);
    }

    [Fact]
    public void The_graph_keeps_the_last_120_frame_times()
    {
        // Runs 30 frames past the capacity, so the oldest times must have been dropped.
        for (var i = 0; i < DeveloperOverlay.GraphFrames + 30; i++)
            _loop.RunFrame();

        Assert.Equal(DeveloperOverlay.GraphFrames, _overlay.FrameTimes.Count);
        Assert.All(_overlay.FrameTimes, ms => Assert.Equal(1000.0 / 60, ms, 3));
        TextsOfOneFrame();
        Assert.Equal(1 + DeveloperOverlay.GraphFrames, _backend.Draw2DLayer.RectangleCount);
    }

    [Fact]
    public void F3_hides_and_shows_it()
    {
        Assert.Equal(6, TextsOfOneFrame());
        // One tap must toggle once: the overlay is gone in the next frame and stays gone in the
        // one after.
        _backend.QueueInput(s => s.TapKey(Key.F3));
        Assert.Equal(0, TextsOfOneFrame());
        Assert.Equal(0, TextsOfOneFrame());
        // Here the key stays down over both frames and must still toggle just once.
        _backend.QueueInput(s => s.SetKey(Key.F3, true));
        Assert.Equal(6, TextsOfOneFrame());
        Assert.Equal(6, TextsOfOneFrame());
    }
}
