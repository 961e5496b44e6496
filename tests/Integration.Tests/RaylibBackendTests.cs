/*
 * Drives RaylibBackend directly, without a game loop, and checks real pixels, input and timing.
 * OpenWindow opens a small fixed-size window, DrawFrame runs one complete frame and loads it back
 * from a PNG, and Frame runs one to feed an InputState. Pixel checks rest on the known background
 * colour that both helpers clear to. Each test owns its backend through a using declaration, so
 * the window is closed before Dispose resets the static ScreenInfo and deletes the folder.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Engine;

namespace Integration.Tests;

public sealed class RaylibBackendTests : IDisposable
{
    /// <summary>
    /// No channel is below 10, so the background cannot be mistaken for the near-black pixels (all
    /// channels below 8) that the text test searches for.
    /// </summary>
    private static readonly Color Background = Color.FromBytes(10, 20, 30);
    private readonly string _folder = Directory.CreateTempSubdirectory("backend-").FullName;

    public void Dispose()
    {
        // ScreenInfo is static: opening a window fills in its size and the pacing test changes its
        // frame rate, and both would carry over into the next test.
        ScreenInfo.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    private static RaylibBackend OpenWindow(int width = 320, int height = 200, string? fontPath = RaylibBackend.DefaultFontPath)
    {
        // Comes first because opening a window needs a display to open it on.
        VirtualDisplay.Ensure();
        var backend = new RaylibBackend(fontPath);
        backend.Open(new WindowSettings("backend test", width, height, Resizable: false, TargetFrameRate: 0));
        return backend;
    }

    /// <summary>
    /// Runs one frame from poll to present, then saves and reloads it. A second call with the same
    /// name overwrites the earlier picture, so a test that needs both passes its own name.
    /// </summary>
    private PngImage DrawFrame(RaylibBackend backend, Action<IDraw2D> draw, string name = "frame.png")
    {
        backend.Poll(new InputState());
        backend.BeginFrame(Background);
        draw(backend.Draw2D);
        // Must come before Present: a frame that was not marked to be kept cannot be saved, and
        // SaveScreenshot then throws.
        backend.KeepNextFrame();
        backend.Present();
        var path = Path.Combine(_folder, name);
        backend.SaveScreenshot(path);
        return PngImage.Load(path);
    }

    /// <summary>
    /// An exact match including full alpha, so even a faintly blended pixel counts as drawn.
    /// </summary>
    private static bool IsBackground((byte R, byte G, byte B, byte A) p) => p == (10, 20, 30, 255);

    [WindowFact]
    public void Filled_rectangle_lands_where_the_top_left_origin_puts_it()
    {
        using var backend = OpenWindow();
        var png = DrawFrame(backend, d => d.FillRectangle(100, 50, 40, 30, new Color(1, 0, 0)));

        Assert.Equal((320, 200), (png.Width, png.Height));
        (byte, byte, byte, byte) red = (255, 0, 0, 255);
        // The four corner pixels and one inside. The last covered column is 100 + 40 - 1 = 139 and
        // the last row 50 + 30 - 1 = 79.
        foreach (var (x, y) in new[] { (100, 50), (139, 50), (100, 79), (139, 79), (120, 65) })
            Assert.Equal(red, png[x, y]);
        // Pixels one step outside the edges catch an offset or a size that is off by one; the
        // window's own corners catch a flipped origin.
        foreach (var (x, y) in new[] { (99, 50), (100, 49), (140, 79), (139, 80), (0, 0), (319, 199) })
            Assert.True(IsBackground(png[x, y]), $"({x},{y}) is {png[x, y]}");
        Assert.Equal((320, 200, 96f), (backend.Width, backend.Height, backend.Dpi));
        Assert.Equal((320, 200, 96f), (ScreenInfo.Width, ScreenInfo.Height, ScreenInfo.Dpi));
    }

    [WindowFact]
    public void Texture_draws_its_source_part_into_the_destination_with_the_tint()
    {
        using var backend = OpenWindow();
        // A 320x200 picture, red on the left half and green on the right, to load back as a texture.
        DrawFrame(backend, d =>
        {
            d.FillRectangle(0, 0, 160, 200, new Color(1, 0, 0));
            d.FillRectangle(160, 0, 160, 200, new Color(0, 1, 0));
        }, "source.png");
        var texture = backend.Draw2D.LoadTexture(File.ReadAllBytes(Path.Combine(_folder, "source.png")));
        Assert.Equal((320, 200), (texture.Width, texture.Height));

        var png = DrawFrame(backend, d =>
        {
            // The vectors hold x, y, width and height, source first. This takes the green right
            // half and shrinks it into columns 10 to 59 and rows 10 to 49.
            d.DrawTexture(texture, new Vector4(160, 0, 160, 200), new Vector4(10, 10, 50, 40), Color.White);
            d.DrawTexture(texture, new Vector4(0, 0, 160, 200), new Vector4(100, 10, 50, 40), new Color(0.5f, 0.5f, 0.5f));
        });
        // DrawFrame has already presented the frame that uses the texture, so nothing waiting to
        // be drawn refers to it any more.
        backend.Draw2D.UnloadTexture(texture);

        Assert.Equal((0, 255, 0, 255), png[12, 12]);
        Assert.Equal((0, 255, 0, 255), png[58, 48]);
        // Column 61 lies just past the destination's right edge at 60, so the picture was not
        // drawn at its source width of 160.
        Assert.True(IsBackground(png[61, 30]));
        var tinted = png[120, 30];
        // Full red under a tint of 0.5 is 127.5; the range leaves room for rounding either way.
        Assert.InRange(tinted.R, 126, 129);
        Assert.Equal((0, 0), (tinted.G, tinted.B));
    }

    [WindowFact]
    public void Texture_from_bytes_that_are_no_image_is_refused()
    {
        using var backend = OpenWindow();
        // These bytes match no image format at all, while the next case passes a check of the
        // leading bytes and must fail later, in decoding.
        Assert.Throws<InvalidDataException>(() => backend.Draw2D.LoadTexture("not an image"u8));
        // PNG magic with a broken body.
        Assert.Throws<InvalidDataException>(() => backend.Draw2D.LoadTexture([0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]));
    }

    [WindowFact]
    public void Text_beyond_latin_renders_its_own_glyphs_inside_the_measured_box()
    {
        using var backend = OpenWindow();
        var white = new Color(1, 1, 1);
        // Measured before drawing; the checks below use this box to say where glyphs must be and
        // where they must not.
        var size = backend.Draw2D.MeasureText("Жизнь Ω", 32);
        var png = DrawFrame(backend, d =>
        {
            d.DrawText("Жизнь Ω", 10, 10, 32, white);
            d.DrawText("Ж", 10, 100, 32, white);
            d.DrawText("Ф", 60, 100, 32, white);
        });

        Assert.InRange(size.X, 60, 200);
        Assert.InRange(size.Y, 28, 40);
        // White strokes on the background, not boxes: every glyph drawn comes from a live atlas.
        Assert.True(png.Count(10, 10, (int)size.X, (int)size.Y, p => p.R > 200) > 100);
        // Searches the whole window, because a glyph drawn from a lost texture could show up as a
        // black box anywhere.
        Assert.Equal(0, png.Count(0, 0, 320, 200, p => p is { R: < 8, G: < 8, B: < 8 }));
        // A strip 40 pixels wide, starting 2 pixels past the measured width, must stay empty;
        // otherwise MeasureText reports less than DrawText covers.
        Assert.Equal(0, png.Count(10 + (int)size.X + 2, 10, 40, (int)size.Y, p => !IsBackground(p)));
        // A code point missing from the glyph set would draw the same placeholder for both letters.
        Assert.NotEqual(Crop(png, 10, 100, 40, 40), Crop(png, 60, 100, 40, 40));
    }

    [WindowFact]
    public void Text_falls_back_to_the_built_in_font_when_the_font_file_is_missing()
    {
        // Created before the window so that a message logged while the backend opens and loads its
        // font is captured.
        using var log = new LogCapture();
        using var backend = OpenWindow(fontPath: Path.Combine(_folder, "missing.ttf"));
        var png = DrawFrame(backend, d => d.DrawText("FPS 60", 10, 10, 20, new Color(1, 1, 1)));

        Assert.True(png.Count(10, 10, 100, 30, p => !IsBackground(p)) > 20);
        Assert.Contains(log.Texts, t => t.Contains("missing.ttf", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Screenshot_is_written_whole_and_replaces_an_older_file()
    {
        using var backend = OpenWindow();
        var path = Path.Combine(_folder, "shot.png");
        File.WriteAllText(path, "old");
        // No frame has been kept yet, so there is nothing to save.
        Assert.Throws<InvalidOperationException>(() => backend.SaveScreenshot(path));

        DrawFrame(backend, d => d.FillRectangle(0, 0, 10, 10, new Color(0, 0, 1)));
        // The same kept frame is saved a second time under another name; DrawFrame has already
        // written it to frame.png.
        backend.SaveScreenshot(path);

        Assert.Equal((0, 0, 255, 255), PngImage.Load(path)[5, 5]);
        // The exact list of files also shows that saving leaves no extra file, such as a temporary
        // one, in the folder.
        Assert.Equal(["frame.png", "shot.png"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
    }

    [WindowFact]
    public void Input_of_one_frame_reaches_the_input_state_with_a_bottom_left_mouse_origin()
    {
        // The window is centred on the 1280x720 screen: its top-left corner is at (480, 260).
        using var backend = OpenWindow();
        var fake = new FakeInput();
        var input = new InputState();
        // Puts the pointer inside the window, at (20, 10), and runs a frame, so that the frame
        // under test starts from a known state.
        fake.MoveMouse(500, 270);
        fake.Flush();
        Frame(backend, input);

        fake.Key(0x61, down: true); // 'a', pressed and released before the next frame
        fake.Key(0x61, down: false);
        fake.Key(0xffbf, down: true); // F2, held
        fake.MoveMouse(480 + 170, 260 + 120);
        fake.Button(1, down: true);
        fake.Button(4, down: true); // wheel up
        fake.Button(4, down: false);
        fake.Flush();
        Frame(backend, input);

        // A press and release within one frame must show as both events while the key is not held;
        // looking only at the final state would lose the tap.
        Assert.True(input.WasKeyPressed(Key.A) && input.WasKeyReleased(Key.A) && !input.IsKeyHeld(Key.A), "tap of A");
        Assert.True(input.WasKeyPressed(Key.F2) && input.IsKeyHeld(Key.F2), "press of F2");
        Assert.Equal([(int)'a'], input.Characters);
        // The pointer is at (170, 120) counted from the window's top-left corner; counted from the
        // bottom, y is 200 - 120 = 80.
        Assert.Equal(new Vector2(170, 80), input.MousePosition);
        Assert.True(input.WasButtonPressed(MouseButton.Left) && input.IsButtonHeld(MouseButton.Left));
        Assert.True(input.MouseWheel > 0);
        // The left button also appears as a single touch, which begins in the frame of the press.
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);

        fake.Key(0xffbf, down: false);
        fake.Button(1, down: false);
        fake.Flush();
        Frame(backend, input);
        Assert.True(input.WasKeyReleased(Key.F2) && !input.IsKeyHeld(Key.F2));
        Assert.True(input.WasButtonReleased(MouseButton.Left));
        Assert.Empty(input.Characters);
    }

    // Raylib reads window events when the frame is presented; the next poll sees them.
    private static void Frame(RaylibBackend backend, InputState input)
    {
        backend.BeginFrame(Background);
        backend.Present();
        backend.Poll(input);
    }


    [WindowFact]
    public void Frames_are_paced_to_the_frame_rate_the_game_asks_for()
    {
        using var backend = OpenWindow();
        // Set after the window is open, so the backend has to follow a rate that changes at run
        // time. At 20 frames a second a frame lasts 0.05 s; the check allows 0.045.
        ScreenInfo.TargetFrameRate = 20;
        var input = new InputState();
        for (var i = 0; i < 4; i++)
            Frame(backend, input);

        // Pacing can only lengthen a frame, so a lower bound cannot flake.
        Assert.True(backend.NextFrameDelta() >= 0.045, $"frame lasted {backend.NextFrameDelta()} s");
    }

    [WindowFact]
    public void Calls_from_another_thread_are_stopped_in_debug_builds()
    {
        // A disabled JIT optimizer marks a debug build. In an optimized build the test ends here
        // and passes without checking anything.
        var debug = typeof(RaylibBackend).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true;
        if (!debug)
            return;
        using var backend = OpenWindow();
        Exception? seen = null;
        // The exception is recorded on the thread itself, since one that escaped a thread would
        // end the test process. Join makes sure the result is written before it is read.
        var thread = new Thread(() => seen = Record.Exception(() => backend.Draw2D.FillRectangle(0, 0, 1, 1, Color.White)));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }

    /// <summary>
    /// Turns a region into one character per pixel, row by row, so two glyphs can be compared by
    /// shape regardless of their position or the exact shade of their edges.
    /// </summary>
    private static string Crop(PngImage png, int x0, int y0, int width, int height)
    {
        var sb = new System.Text.StringBuilder();
        for (var y = y0; y < y0 + height; y++)
            for (var x = x0; x < x0 + width; x++)
                sb.Append(IsBackground(png[x, y]) ? '.' : '#');
        return sb.ToString();
    }
}
