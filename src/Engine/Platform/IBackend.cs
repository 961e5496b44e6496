namespace Engine;

/// <summary>
/// What the frame loop needs of a backend: a window (or none), the clock between frames, input,
/// clearing and presenting the frame, the 2D layer and screenshots. Chosen once, in the player.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    /// <summary>Opens the window (a headless backend opens nothing) and fills the screen facts.</summary>
    void Open(WindowSettings settings);

    /// <summary>The user asked to close the window.</summary>
    bool QuitRequested { get; }

    /// <summary>Seconds since the previous frame began (a fixed step in the headless backend).</summary>
    double NextFrameDelta();

    /// <summary>
    /// Reads window events and input into <paramref name="input"/> and updates the screen facts
    /// (<see cref="ScreenInfo.SetScreen"/>), between <see cref="InputState.BeginPoll"/> and <see cref="InputState.EndPoll"/>.
    /// </summary>
    void Poll(InputState input);

    void BeginFrame(Color clear);

    IDraw2D Draw2D { get; }

    /// <summary>Draws the cameras' view of the scene; there once the backend is open.</summary>
    IRenderDevice? RenderDevice { get; }

    /// <summary>Shows the frame.</summary>
    void Present();

    /// <summary>
    /// Keeps the next frame presented for <see cref="SaveScreenshot"/>. Only frames asked for are kept: the copy
    /// costs more than an empty frame does.
    /// </summary>
    void KeepNextFrame();

    /// <summary>Writes the last presented frame as a PNG file; that frame must have been kept (<see cref="KeepNextFrame"/>).</summary>
    void SaveScreenshot(string path);
}
