namespace Engine;

/// <summary>
/// What the renderer needs of a backend's GPU: targets, clears, draws, discards, uploads and read-back.
/// <see cref="SceneRendering"/> decides what is drawn, in which order and with which state; the device
/// carries it out (the windowed backend on the GPU, the headless one as bookkeeping). All calls come from
/// the main thread, between <see cref="BeginScene"/> and <see cref="EndScene"/> within a frame.
/// </summary>
public interface IRenderDevice : IDisposable
{
    string Name { get; }

    GraphicsApi Api { get; }

    /// <summary>The most MSAA samples a render texture can have; textures asking for more get this many.</summary>
    int MaxSamples { get; }

    /// <summary>Size of the screen's drawable area in pixels.</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>Whether one draw can place many copies of a mesh (see <see cref="InstancedMeshRenderer"/>).</summary>
    bool SupportsInstancing => false;

    /// <summary>Whether render textures of the format can be made and drawn into on this device.</summary>
    bool SupportsFormat(RenderTextureFormat format);

    void BeginScene();

    void EndScene();

    /// <summary>Draws go to <paramref name="target"/> (null: the screen) inside <paramref name="viewport"/>.</summary>
    void SetTarget(RenderTexture? target, IntRect viewport);

    /// <summary>Clears the current target inside the viewport.</summary>
    void Clear(bool color, bool depth, Color clearColor, float clearDepth);

    void Draw(in DrawCall call);

    /// <summary>
    /// Draws 2D quads (four vertices each, clockwise from the top left) in viewport pixels, alpha-blended,
    /// without depth, sampling <paramref name="texture"/>; clipped to <paramref name="scissor"/> (viewport
    /// pixels, origin top left) when given. One call is one draw.
    /// </summary>
    void DrawQuads(Texture texture, ReadOnlySpan<SpriteVertex> vertices, IntRect? scissor);

    /// <summary>The texture's colour and/or depth may be thrown away.</summary>
    void Discard(RenderTexture texture, bool color, bool depth);

    void Upload(Mesh mesh);

    void Upload(ImageTexture texture);

    /// <summary>Frees whatever the device holds for the object.</summary>
    void Release(RenderObject obj);

    /// <summary>Reads pixels back as float colours, bottom row first (tests and tools).</summary>
    Color[] ReadPixels(RenderTexture? source, IntRect area);

    void BeginSample(string name);

    void EndSample(string name);
}
