namespace Engine;

/// <summary>
/// A render device without a GPU: it keeps the bookkeeping a GPU device keeps (which targets, meshes and
/// textures exist, what is bound) and records what it was asked to draw, so rendering rules can be
/// checked anywhere. The supported formats and sample count are settable to stand for other devices.
/// </summary>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private readonly HashSet<RenderObject> _live = [];
    private readonly List<DrawRecord> _draws = [];
    private readonly List<string> _events = [];
    private readonly List<QuadDrawRecord> _quadDraws = [];

    public string Name => "Headless";

    public GraphicsApi Api { get; set; } = GraphicsApi.None;

    public int MaxSamples { get; set; } = 4;

    public (int Width, int Height) ScreenSize => (ScreenInfo.Width, ScreenInfo.Height);

    public HashSet<RenderTextureFormat> SupportedFormats { get; } = [.. Enum.GetValues<RenderTextureFormat>()];

    /// <summary>Off, draws are counted but not recorded (benchmarks).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>Draws since the records were last cleared (each frame of the headless backend).</summary>
    public IReadOnlyList<DrawRecord> Draws => _draws;

    /// <summary>Batches of 2D quads since the records were last cleared.</summary>
    public IReadOnlyList<QuadDrawRecord> QuadDraws => _quadDraws;

    /// <summary>Targets, clears, discards and samples in order, e.g. "target Shadow Map", "clear color depth".</summary>
    public IReadOnlyList<string> Events => _events;

    /// <summary>Objects the device holds data for (uploaded meshes and textures, render targets made).</summary>
    public IReadOnlyCollection<RenderObject> Live => _live;

    /// <summary>The bound target; null is the screen.</summary>
    public RenderTexture? CurrentTarget { get; private set; }

    public IntRect CurrentViewport { get; private set; }

    public bool InScene { get; private set; }

    public bool SupportsFormat(RenderTextureFormat format) => SupportedFormats.Contains(format);

    public void ClearRecords()
    {
        Skinning = default;
        Instancing = default;
        _draws.Clear();
        _events.Clear();
        _quadDraws.Clear();
    }

    public void BeginScene() => InScene = true;

    public void EndScene()
    {
        InScene = false;
        CurrentTarget = null;
    }

    public void SetTarget(RenderTexture? target, IntRect viewport)
    {
        if (target is not null)
            Track(target);
        CurrentTarget = target;
        CurrentViewport = viewport;
        Record($"target {target?.Name ?? "screen"}");
    }

    public void Clear(bool color, bool depth, Color clearColor, float clearDepth)
    {
        if (color || depth)
            Record($"clear{(color ? " color" : "")}{(depth ? " depth" : "")}");
    }

    /// <summary>Draws that deformed their mesh by skin matrices, and the matrices a GPU would have received for them.</summary>
    public (int Draws, int BoneMatrices) Skinning { get; private set; }

    /// <summary>As a GPU device: one draw places every copy of an instanced renderer. Off, copies are drawn one by one.</summary>
    public bool SupportsInstancing { get; set; } = true;

    /// <summary>Draws of instanced renderers and the copies they placed.</summary>
    public (int Draws, int Instances) Instancing { get; private set; }

    public void Draw(in DrawCall call)
    {
        Track(call.Mesh);
        // As on the GPU: a skinned renderer's draw carries its bones only when the mesh has weights.
        if (call.Mesh.HasBones && call.Renderer is SkinnedMeshRenderer { IsSkinned: true } skinned)
            Skinning = (Skinning.Draws + 1, Skinning.BoneMatrices + skinned.SkinMatrices.Length);
        if (call.Renderer is InstancedMeshRenderer instanced)
            Instancing = (Instancing.Draws + (SupportsInstancing ? 1 : instanced.InstanceCount), Instancing.Instances + instanced.InstanceCount);
        if (!Recording)
            return;
        _draws.Add(new DrawRecord(CurrentTarget?.Name ?? "screen", call.Context.Camera?.Name, call.Mesh.Name, call.SubMesh, call.Material.Name,
            call.Shader.Name, call.Pass.Index, call.Pass.Name, call.Shader.KeywordsOf(call.Variant), call.State, call.Renderer));
    }

    public void DrawQuads(Texture texture, ReadOnlySpan<SpriteVertex> vertices, IntRect? scissor)
    {
        if (texture is ImageTexture image)
            Upload(image);
        if (Recording)
            _quadDraws.Add(new QuadDrawRecord(CurrentTarget?.Name ?? "screen", texture.Name, vertices.Length / 4, scissor, vertices[0].Position));
    }

    public void Discard(RenderTexture texture, bool color, bool depth) =>
        Record($"discard {texture.Name}{(color ? " color" : "")}{(depth ? " depth" : "")}");

    public void Upload(Mesh mesh)
    {
        mesh.Validate();
        mesh.TakeForUpload();
        Track(mesh);
    }

    public void Upload(ImageTexture texture)
    {
        texture.TakePixelsForUpload();
        Track(texture);
    }

    public void Release(RenderObject obj)
    {
        _live.Remove(obj);
        if (obj == CurrentTarget)
            CurrentTarget = null;
    }

    public Color[] ReadPixels(RenderTexture? source, IntRect area) =>
        throw new NotSupportedException("The headless device draws no pixels; read them back from the windowed backend");

    public void BeginSample(string name) => Record($"begin {name}");

    public void EndSample(string name) => Record($"end {name}");

    public void Dispose()
    {
        foreach (var obj in _live)
            obj.DeviceData = null;
        _live.Clear();
    }

    private void Track(RenderObject obj)
    {
        if (_live.Add(obj))
            obj.DeviceData = this;
    }

    private void Record(string text)
    {
        if (Recording)
            _events.Add(text);
    }
}
