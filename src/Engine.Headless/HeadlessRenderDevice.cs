namespace Engine;

/// <summary>
/// A render device without a GPU: it keeps the bookkeeping a GPU device keeps (which targets, meshes and
/// textures exist, what is bound) and records what it was asked to draw, so rendering rules can be
/// checked anywhere. The supported formats and sample count are settable to stand for other devices.
/// </summary>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private readonly HashSet<RenderObject> _live = [];
    // Draws are kept as the references they came with; their records (names, keyword lists) are made only
    // when someone reads them, so recording a frame of many draws allocates nothing per draw.
    private RecordedDraw[] _recorded = new RecordedDraw[64];
    private int _recordedCount;
    // Draws of earlier, longer records that still hold references; new draws overwrite them and the scene's
    // end clears what is left, so clearing the records costs nothing per draw.
    private int _recordedUsed;
    private readonly List<DrawRecord> _draws = [];
    private RecordedEvent[] _recordedEvents = new RecordedEvent[16];
    private int _recordedEventCount;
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
    public IReadOnlyList<DrawRecord> Draws
    {
        get
        {
            for (var i = _draws.Count; i < _recordedCount; i++)
                _draws.Add(_recorded[i].ToRecord());
            return _draws;
        }
    }

    /// <summary>How many draws are recorded, without making their records.</summary>
    public int DrawCount => _recordedCount;

    /// <summary>Batches of 2D quads since the records were last cleared.</summary>
    public IReadOnlyList<QuadDrawRecord> QuadDraws => _quadDraws;

    /// <summary>Targets, clears, discards and samples in order, e.g. "target Shadow Map", "clear color depth".</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            for (var i = _events.Count; i < _recordedEventCount; i++)
                _events.Add(_recordedEvents[i].ToText());
            return _events;
        }
    }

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
        _recordedUsed = Math.Max(_recordedUsed, _recordedCount);
        _recordedCount = 0;
        _draws.Clear();
        Array.Clear(_recordedEvents, 0, _recordedEventCount);
        _recordedEventCount = 0;
        _events.Clear();
        _quadDraws.Clear();
    }

    public void BeginScene() => InScene = true;

    public void EndScene()
    {
        InScene = false;
        CurrentTarget = null;
        if (_recordedUsed > _recordedCount)
            Array.Clear(_recorded, _recordedCount, _recordedUsed - _recordedCount);
        _recordedUsed = _recordedCount;
    }

    public void SetTarget(RenderTexture? target, IntRect viewport)
    {
        if (target is not null)
            Track(target);
        CurrentTarget = target;
        CurrentViewport = viewport;
        Record(new RecordedEvent("target", target?.Name ?? "screen", false, false));
    }

    public void Clear(bool color, bool depth, Color clearColor, float clearDepth)
    {
        if (color || depth)
            Record(new RecordedEvent("clear", null, color, depth));
    }

    /// <summary>Draws that deformed their mesh by skin matrices, and the matrices a GPU would have received for them.</summary>
    public (int Draws, int BoneMatrices) Skinning { get; private set; }

    /// <summary>As a GPU device: one draw places every copy of an instanced renderer. Off, copies are drawn one by one.</summary>
    public bool SupportsInstancing { get; set; } = true;

    /// <summary>Draws of instanced renderers and the copies they placed.</summary>
    public (int Draws, int Instances) Instancing { get; private set; }

    public void Draw(in DrawCall call)
    {
        if (call.Mesh.DeviceData != this)
            Track(call.Mesh);
        // As on the GPU: a skinned renderer's draw carries its bones only when the mesh has weights.
        if (call.Mesh.HasBones && call.Renderer is SkinnedMeshRenderer { IsSkinned: true } skinned)
            Skinning = (Skinning.Draws + 1, Skinning.BoneMatrices + skinned.SkinMatrices.Length);
        if (call.Instances is { } instanced)
            Instancing = (Instancing.Draws + (SupportsInstancing ? 1 : instanced.InstanceCount), Instancing.Instances + instanced.InstanceCount);
        if (!Recording)
            return;
        if (_recordedCount == _recorded.Length)
            Array.Resize(ref _recorded, _recorded.Length * 2);
        _recorded[_recordedCount++] = new RecordedDraw(CurrentTarget?.Name ?? "screen", call.Context.Camera?.Name, call.Mesh.Name, call.SubMesh,
            call.Material.Name, call.Shader.Name, call.Shader, call.Pass, call.Variant, call.State, call.Renderer);
    }

    public void DrawQuads(Texture texture, ReadOnlySpan<SpriteVertex> vertices, IntRect? scissor)
    {
        if (texture is ImageTexture image)
            Upload(image);
        if (Recording)
            _quadDraws.Add(new QuadDrawRecord(CurrentTarget?.Name ?? "screen", texture.Name, vertices.Length / 4, scissor, vertices[0].Position));
    }

    public void Discard(RenderTexture texture, bool color, bool depth) =>
        Record(new RecordedEvent("discard", texture.Name, color, depth));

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

    public void BeginSample(string name) => Record(new RecordedEvent("begin", name, false, false));

    public void EndSample(string name) => Record(new RecordedEvent("end", name, false, false));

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

    private void Record(in RecordedEvent e)
    {
        if (!Recording)
            return;
        if (_recordedEventCount == _recordedEvents.Length)
            Array.Resize(ref _recordedEvents, _recordedEvents.Length * 2);
        _recordedEvents[_recordedEventCount++] = e;
    }

    /// <summary>An event as it came; its text is made when read.</summary>
    private readonly record struct RecordedEvent(string Verb, string? Name, bool Color, bool Depth)
    {
        public string ToText() => $"{Verb}{(Name is null ? "" : " " + Name)}{(Color ? " color" : "")}{(Depth ? " depth" : "")}";
    }

    /// <summary>A draw as it came: names taken at the time (they may change later), the rest by reference.</summary>
    private readonly record struct RecordedDraw(string Target, string? Camera, string Mesh, int SubMesh, string Material,
        string ShaderName, Shader Shader, ShaderPass Pass, ulong Variant, RenderState State, Renderer? Renderer)
    {
        public DrawRecord ToRecord() =>
            new(Target, Camera, Mesh, SubMesh, Material, ShaderName, Pass.Index, Pass.Name, Shader.KeywordsOf(Variant), State, Renderer);
    }
}
