using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The engine at game scale, components and rendering apart, each against a plain C# loop doing the same
/// calls and draws in the same run. Components: one headless frame over N objects, each with a mesh filter,
/// a mesh renderer (neither takes part in any per-frame phase) and one per-frame component, against N virtual
/// calls. The objects are loaded from content as a map is, and also made by code one AddComponent after
/// another, with the plain calls again on plain objects made among the same scene objects: that pair shows what
/// is memory layout (every component among its object's other data) rather than engine work. Rendering: one camera over N mesh renderers on a grid it sees most of (88%), culled, sorted and
/// recorded by the headless device, against a plain loop that transforms each box, tests it against the view,
/// sorts the visible ones by queue and distance and hands each draw to a device through an interface.
/// The camera backs off with the grid so the visible share is the same at every size.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkScaling
{
    private readonly List<PlainTicker> _tickers = [];
    private readonly List<PlainRenderable> _renderables = [];
    private readonly IPlainDevice _plainDevice = new PlainDevice();
    private ulong[] _plainKeys = [];
    private EngineLoop _loop = null!;
    private HeadlessRenderDevice _device = null!;
    private Matrix4x4 _viewProjection;
    private Vector3 _cameraPosition;
    private Vector3 _cameraForward;

    [Params(1_000, 10_000, 100_000)]
    public int Objects { get; set; }

    /// <summary>The objects loaded as a game loads its map: one scene's roots built from content.</summary>
    [GlobalSetup(Targets = [nameof(EngineComponentFrame)])]
    public void SetUpComponents()
    {
        OpenLoop();
        var mesh = MeshShapes.Cube(1f);
        var material = Materials()[0];
        ComponentSpec[] components =
        [
            new(typeof(MeshFilter), true, [(typeof(MeshFilter).GetProperty(nameof(MeshFilter.Mesh))!, mesh)]),
            new(typeof(MeshRenderer), true, [(typeof(MeshRenderer).GetProperty(nameof(MeshRenderer.SharedMaterial))!, material)]),
            new(typeof(Ticker), true, []),
        ];
        var roots = new ObjectSpec[Objects];
        for (var i = 0; i < Objects; i++)
            roots[i] = new ObjectSpec("Thing", true, Layers.Default, Tags.Untagged, Vector3.Zero, Vector3.Zero, Vector3.One, components, []);
        ObjectBuilder.BuildAll(roots);
        RunFrames();
    }

    /// <summary>The same objects made by code, one <c>AddComponent</c> after another.</summary>
    [GlobalSetup(Targets = [nameof(EngineComponentFrameAddedOneByOne)])]
    public void SetUpComponentsAddedOneByOne()
    {
        OpenLoop();
        MakeThings(o => o.AddComponent<Ticker>());
        RunFrames();
    }

    private void OpenLoop()
    {
        EngineLoop.Reset();
        _loop = new EngineLoop(new HeadlessBackend());
        _loop.Open(new WindowSettings());
    }

    private void RunFrames()
    {
        _loop.RunFrame();
        _loop.RunFrame();
    }

    [GlobalSetup(Targets = [nameof(PlainCalls)])]
    public void SetUpPlainCalls()
    {
        for (var i = 0; i < Objects; i++)
            _tickers.Add(new PlainTicker());
    }

    /// <summary>The same plain objects, each made among the same scene objects the engine's components live among.</summary>
    [GlobalSetup(Targets = [nameof(PlainCallsAmongSceneObjects)])]
    public void SetUpPlainCallsAmongSceneObjects()
    {
        EngineLoop.Reset();
        MakeThings(_ => _tickers.Add(new PlainTicker()));
    }

    // Objects with a mesh filter and a mesh renderer, which take part in no per-frame phase, and what each adds.
    private void MakeThings(Action<SceneObject> add)
    {
        var mesh = MeshShapes.Cube(1f);
        var material = Materials()[0];
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Thing");
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            add(o);
        }
    }

    [GlobalSetup(Targets = [nameof(EngineRenderFrame)])]
    public void SetUpRendering()
    {
        EngineLoop.Reset();
        _device = new HeadlessRenderDevice();
        SceneRendering.UseDevice(_device);
        var materials = Materials();
        var mesh = MeshShapes.Cube(1f);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var (position, target) = CameraPlace();
        camera.Transform.Position = position;
        camera.Transform.LookAt(target);
        camera.FarClipPlane = 10_000;
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = Place(i);
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
        }
        EngineRenderFrame();
        EngineRenderFrame();
    }

    [GlobalSetup(Targets = [nameof(PlainRenderFrame)])]
    public void SetUpPlainRendering()
    {
        var bounds = MeshShapes.Cube(1f).Bounds;
        var materials = Materials();
        for (var i = 0; i < Objects; i++)
            _renderables.Add(new PlainRenderable(Matrix4x4.CreateTranslation(Place(i)), bounds, materials[i % materials.Length].RenderQueue, i % materials.Length));
        _plainKeys = new ulong[Objects];
        var (position, target) = CameraPlace();
        _cameraPosition = position;
        _cameraForward = Vector3.Normalize(target - position);
        var view = Matrix4x4.CreateLookAtLeftHanded(position, target, Transform.WorldUp);
        _viewProjection = view * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3, 16f / 9, 0.3f, 10_000);
        PlainRenderFrame();
    }

    [Benchmark]
    public int PlainCalls()
    {
        var sum = 0;
        foreach (var t in _tickers)
            sum += t.Frame();
        return sum;
    }

    [Benchmark]
    public int PlainCallsAmongSceneObjects() => PlainCalls();

    [Benchmark]
    public void EngineComponentFrame() => _loop.RunFrame();

    [Benchmark]
    public void EngineComponentFrameAddedOneByOne() => _loop.RunFrame();

    [Benchmark]
    public int PlainRenderFrame()
    {
        var frustum = new PlainFrustum(_viewProjection);
        var visible = 0;
        for (var i = 0; i < _renderables.Count; i++)
        {
            var r = _renderables[i];
            var world = r.Bounds.Transform(r.Model);
            if (!frustum.Contains(world))
                continue;
            var distance = Vector3.Dot(world.Center - _cameraPosition, _cameraForward);
            _plainKeys[visible++] = ((ulong)r.Queue << 51) | ((ulong)BitConverter.SingleToUInt32Bits(distance) << 19) | (uint)i;
        }
        Array.Sort(_plainKeys, 0, visible);
        _plainDevice.Begin();
        for (var i = 0; i < visible; i++)
        {
            var r = _renderables[(int)(_plainKeys[i] & 0x7FFFF)];
            _plainDevice.Draw(new PlainDraw(r.Model, r.Material));
        }
        return visible;
    }

    [Benchmark]
    public int EngineRenderFrame()
    {
        _device.ClearRecords();
        SceneRendering.RenderFrame();
        return _device.DrawCount;
    }

    private static Material[] Materials()
    {
        var shader = Shader.FromJson("""
            {
              "name": "Bench/Scale",
              "properties": { "_Color": { "type": "color" }, "_SrcBlend": { "type": "float", "default": 1 }, "_DstBlend": { "type": "float", "default": 0 }, "_ZWrite": { "type": "float", "default": 1 } },
              "passes": [{ "state": { "blend": ["_SrcBlend", "_DstBlend"], "zWrite": "_ZWrite" }, "vertex": "v", "fragment": "f" }]
            }
            """);
        return [.. Enumerable.Range(0, 8).Select(i => new Material(shader) { MainColor = new Color(i / 8f, 0.5f, 0.5f) })];
    }

    private int Side => (int)MathF.Ceiling(MathF.Sqrt(Objects));

    private Vector3 Place(int i) => new((i % Side - Side / 2) * 2f, 0, (i / Side - Side / 2) * 2f);

    // Looking down at the grid's near half from behind it, at a distance that grows with the grid.
    private (Vector3 Position, Vector3 Target) CameraPlace() => (new Vector3(0, Side * 0.6f, -Side * 1.1f), new Vector3(0, 0, -Side * 0.4f));

    public sealed class Ticker : Component
    {
        public int Count;

        protected override void OnFrame() => Count++;
    }

    public class PlainTicker
    {
        private int _count;

        public virtual int Frame() => ++_count;
    }

    private readonly record struct PlainRenderable(Matrix4x4 Model, Bounds Bounds, int Queue, int Material);

    private readonly record struct PlainDraw(Matrix4x4 Model, int Material);

    private interface IPlainDevice
    {
        void Begin();

        void Draw(in PlainDraw draw);
    }

    private sealed class PlainDevice : IPlainDevice
    {
        private PlainDraw[] _draws = new PlainDraw[1024];
        private int _count;

        public void Begin() => _count = 0;

        public void Draw(in PlainDraw draw)
        {
            if (_count == _draws.Length)
                Array.Resize(ref _draws, _count * 2);
            _draws[_count++] = draw;
        }
    }
}
