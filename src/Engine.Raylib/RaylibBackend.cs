using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The desktop backend: a raylib window with its GL context, input, sound output, the 2D layer and screenshots.
/// Every call must come from the thread that opened the window.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    /// <summary>The 2D layer's font when none is given: DejaVu Sans from the system's font package.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly WindowThread _thread = new();
    private readonly string? _fontPath;
    private readonly bool[] _queuedKeys = new bool[(int)Key.Count];
    private RaylibDraw2D? _draw2D;
    private RaylibRenderDevice? _device;
    private RaylibAudioDevice? _audio;
    private Texture2D _lastFrame;
    private bool _framePresented;
    private bool _keepNext;
    private bool _lastPresentedKept;
    private bool _open;
    private int _targetFrameRate;

    /// <summary>A backend whose window is not open yet; the 2D layer draws text in <paramref name="fontPath"/> (raylib's own font when null or missing).</summary>
    public RaylibBackend(string? fontPath = DefaultFontPath) => _fontPath = fontPath;

    /// <summary>"Raylib".</summary>
    public string Name => "Raylib";

    /// <summary>The window's close button was pressed (Escape is left to the game).</summary>
    public bool QuitRequested => _open && Raylib.WindowShouldClose();

    /// <summary>The 2D layer (text, rectangles, lines) drawn over the scene; only while the window is open.</summary>
    public IDraw2D Draw2D => _draw2D ?? throw new InvalidOperationException("The window is not open");

    /// <summary>The OpenGL render device; null until the window is open.</summary>
    public IRenderDevice? RenderDevice => _device;

    /// <summary>Size of the window's drawable area in pixels, as of the last poll.</summary>
    public int Width { get; private set; }

    /// <summary>Height of the window's drawable area in pixels, as of the last poll.</summary>
    public int Height { get; private set; }

    /// <summary>The screen's dots per inch (96 times the window's scale), as of the last poll.</summary>
    public float Dpi { get; private set; }

    /// <summary>
    /// The system clipboard's text, through the window: null while the window is closed or when the clipboard
    /// holds no text. Setting it while the window is closed does nothing.
    /// </summary>
    public unsafe string? ClipboardText
    {
        get
        {
            _thread.Check();
            if (!_open)
                return null;
            // An empty clipboard is a windowing-system error to raylib, which it would print.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var text = Raylib.GetClipboardText();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        set
        {
            _thread.Check();
            if (_open)
                Raylib.SetClipboardText(value ?? "");
        }
    }

    /// <summary>Opens the window with its GL context, the devices and the frame pace of <paramref name="settings"/>; says why when there is no display.</summary>
    public void Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (_open)
            throw new InvalidOperationException("The window is already open");
        if (DisplayProbe.Problem() is { } problem)
            throw new InvalidOperationException($"Cannot open a window: {problem}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The screen's own sample count is fixed when the window opens.
        Raylib.SetConfigFlags((settings.Resizable ? ConfigFlags.ResizableWindow : 0) | (SceneRendering.BackBufferSamples > 1 ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        // Should raylib come back without a context, any GPU call after this would crash.
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Cannot open a window: raylib could not create it");
        _open = true;
        _thread.Bind();
        // Escape is a game key here; only the window's close button asks to quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        // From here on the game's requests in ScreenInfo decide the pace; the settings give its start.
        ScreenInfo.TargetFrameRate = settings.TargetFrameRate;
        SetTargetFrameRate(settings.TargetFrameRate);
        _draw2D = new RaylibDraw2D(_thread, _fontPath);
        _device = new RaylibRenderDevice(_thread);
        _audio = new RaylibAudioDevice(_thread);
        AudioOutput.UseDevice(_audio);
        UpdateScreen();
    }

    /// <summary>Seconds the last frame took (raylib waits here to keep the target frame rate).</summary>
    public double NextFrameDelta()
    {
        _thread.Check();
        return _open ? Raylib.GetFrameTime() : 0;
    }

    /// <summary>Reads keyboard, mouse and window size into <paramref name="input"/> and the screen facts.</summary>
    public void Poll(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _thread.Check();
        if (!_open)
            return;
        input.BeginPoll();
        PollKeys(input);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.AddCharacter(c);
        // Buttons have no event queue in raylib: a click inside one frame is not seen.
        input.SetButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        UpdateScreen();
        var mouse = Raylib.GetMousePosition();
        input.SetMousePosition(new(mouse.X, Height - mouse.Y));
        input.AddWheel(Raylib.GetMouseWheelMove());
        input.EndPoll();
        _audio?.Update();
        if (ScreenInfo.TargetFrameRate != _targetFrameRate)
            SetTargetFrameRate(ScreenInfo.TargetFrameRate);
    }

    private void SetTargetFrameRate(int framesPerSecond)
    {
        _targetFrameRate = framesPerSecond;
        Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));
    }

    // Raylib's pressed flags lose a press and release inside one frame; its key queue keeps them.
    private void PollKeys(InputState input)
    {
        Array.Clear(_queuedKeys);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            _queuedKeys[(int)KeyTable.FromRaylib((KeyboardKey)code)] = true;
        foreach (var (key, raylibKey) in KeyTable.Pairs)
        {
            var down = Raylib.IsKeyDown(raylibKey);
            if (_queuedKeys[(int)key] && (!down || input.IsKeyHeld(key)))
                input.TapKey(key);
            input.SetKey(key, down);
        }
    }

    private void UpdateScreen()
    {
        Width = Raylib.GetRenderWidth();
        Height = Raylib.GetRenderHeight();
        Dpi = 96f * Raylib.GetWindowScaleDPI().X;
        ScreenInfo.SetScreen(Width, Height, Dpi, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
    }

    /// <summary>Starts a frame cleared to <paramref name="clear"/>.</summary>
    public void BeginFrame(Color clear)
    {
        _thread.Check();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibDraw2D.ToRaylib(clear));
    }

    /// <summary>Copies the next frame presented for <see cref="SaveScreenshot"/>.</summary>
    public void KeepNextFrame() => _keepNext = true;

    /// <summary>Shows the frame, keeping a copy of it when <see cref="KeepNextFrame"/> asked for one.</summary>
    public void Present()
    {
        _thread.Check();
        _lastPresentedKept = _keepNext && KeepFrame();
        _keepNext = false;
        _framePresented = true;
        Raylib.EndDrawing();
    }

    // After the swap the back buffer's content is undefined, so a frame to be saved is copied into a texture
    // before it is shown; screenshots read that copy. A minimised window has no frame to copy.
    private bool KeepFrame()
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0)
            return false;
        if (_lastFrame.Id == 0 || _lastFrame.Width != width || _lastFrame.Height != height)
        {
            UnloadLastFrame();
            unsafe
            {
                _lastFrame = new Texture2D
                {
                    Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
        }
        Rlgl.DrawRenderBatchActive();
        NativeGl.BindTexture(NativeGl.Texture2D, _lastFrame.Id);
        NativeGl.CopyTexSubImage2D(NativeGl.Texture2D, 0, 0, 0, 0, 0, width, height);
        NativeGl.BindTexture(NativeGl.Texture2D, 0);
        return true;
    }

    /// <summary>Writes the last presented frame as an RGB PNG file (atomically); it throws before the first frame and when that frame was not kept.</summary>
    public unsafe void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _thread.Check();
        if (!_framePresented)
            throw new InvalidOperationException("No frame has been presented yet");
        if (!_lastPresentedKept)
            throw new InvalidOperationException("The last frame presented was not kept: ask for it with KeepNextFrame before it is presented");
        var image = Raylib.LoadImageFromTexture(_lastFrame);
        try
        {
            // Textures are stored bottom-up; the frame's alpha is meaningless in a screenshot.
            Raylib.ImageFlipVertical(&image);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            var size = 0;
            byte* png;
            fixed (byte* fileType = ".png\0"u8)
                png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (png == null || size <= 0)
                throw new InvalidOperationException("The frame could not be encoded as PNG");
            try
            {
                AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void UnloadLastFrame()
    {
        if (_lastFrame.Id != 0)
            Rlgl.UnloadTexture(_lastFrame.Id);
        _lastFrame = default;
    }

    /// <summary>Frees the devices' resources and closes the window.</summary>
    public void Dispose()
    {
        if (!_open)
            return;
        _thread.Check();
        _draw2D?.Dispose();
        _draw2D = null;
        if (_device is not null)
        {
            if (SceneRendering.Device == _device)
                SceneRendering.UseDevice(null);
            _device.Dispose();
            _device = null;
        }
        if (_audio is not null)
        {
            if (AudioOutput.Device == _audio)
                AudioOutput.UseDevice(null);
            _audio.Dispose();
            _audio = null;
        }
        UnloadLastFrame();
        _framePresented = _lastPresentedKept = _keepNext = false;
        Raylib.CloseWindow();
        _open = false;
    }
}
