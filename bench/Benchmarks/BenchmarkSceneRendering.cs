/*
 * Compares a full SceneRendering frame with a bare cull and sort over the same layout of 2,000
 * spheres. Both setups take positions from Place and use the same eye point, target and far plane,
 * so a change to one has to be made in the other. RendererFrame goes through the scene's camera
 * and mesh renderers, while PlainCullAndSort walks the prepared _plain list with a matrix built
 * once in SetUpPlain.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The renderer's CPU work for one camera over 2,000 mesh renderers (cull by mask and view, sort by queue
/// and distance, resolve each pass's state and variant, hand the draw to the device) on the headless
/// device, against a plain loop doing only the unavoidable part: transform each box, test it against the
/// view and sort the survivors by distance.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkSceneRendering
{
    private const int Renderers = 2000;
    private readonly List<(Matrix4x4 Model, Bounds Bounds, int Key)> _plain = [];
    private readonly List<(float Distance, int Index)> _plainVisible = [];
    private Matrix4x4 _viewProjection;
    private Vector3 _cameraPosition;
    private Vector3 _cameraForward;

    [GlobalSetup(Target = nameof(RendererFrame))]
    public void SetUpRenderer()
    {
        EngineLoop.Reset();
        var device = new HeadlessRenderDevice { Recording = false };
        SceneRendering.UseDevice(device);
        var shader = Shader.FromJson("""
            {
              "name": "Bench/Lit",
              "keywords": ["FOG"],
              "properties": { "_Color": { "type": "color" }, "_SrcBlend": { "type": "float", "default": 1 }, "_DstBlend": { "type": "float", "default": 0 }, "_ZWrite": { "type": "float", "default": 1 } },
              "passes": [{ "state": { "blend": ["_SrcBlend", "_DstBlend"], "zWrite": "_ZWrite" }, "vertex": "v", "fragment": "f" }]
            }
            """);
        // Eight materials share one shader and are dealt out in turn, so neighbouring balls differ
        // in material and each material serves 250 of them.
        var materials = Enumerable.Range(0, 8).Select(i => new Material(shader) { MainColor = new Color(i / 8f, 0.5f, 0.5f) }).ToArray();
        var mesh = MeshShapes.Sphere(0.5f);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 20, -60);
        camera.Transform.LookAt(Vector3.Zero);
        camera.FarClipPlane = 500;
        for (var i = 0; i < Renderers; i++)
        {
            var o = new SceneObject("Ball");
            o.Transform.Position = Place(i);
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
        }
        // One untimed frame runs here, so work done only on the first render stays out of the
        // measurement.
        SceneRendering.RenderFrame();
    }

    [GlobalSetup(Target = nameof(PlainCullAndSort))]
    public void SetUpPlain()
    {
        var mesh = MeshShapes.Sphere(0.5f);
        for (var i = 0; i < Renderers; i++)
            _plain.Add((Matrix4x4.CreateTranslation(Place(i)), mesh.Bounds, i % 8));
        _cameraPosition = new Vector3(0, 20, -60);
        // The camera looks at the origin, so the direction to the target is just the negated
        // position.
        _cameraForward = Vector3.Normalize(-_cameraPosition);
        var view = Matrix4x4.CreateLookAtLeftHanded(_cameraPosition, Vector3.Zero, Transform.WorldUp);
        // Vectors are rows in System.Numerics, so the view matrix comes first and the projection
        // second.
        _viewProjection = view * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3, 16f / 9, 0.3f, 500);
    }

    [Benchmark(Baseline = true)]
    public int PlainCullAndSort()
    {
        // Clearing keeps the list's capacity, so once it has grown, later frames add to it without
        // allocating.
        _plainVisible.Clear();
        var frustum = new PlainFrustum(_viewProjection);
        for (var i = 0; i < _plain.Count; i++)
        {
            var (model, bounds, _) = _plain[i];
            var world = bounds.Transform(model);
            if (frustum.Contains(world))
                _plainVisible.Add((Vector3.Dot(world.Center - _cameraPosition, _cameraForward), i));
        }
        // Tuples compare by distance first and index second, giving nearest first with ties in a
        // fixed order. Distance is measured along the view direction, not as a straight line to
        // the eye.
        _plainVisible.Sort();
        return _plainVisible.Count;
    }

    [Benchmark]
    public int RendererFrame()
    {
        SceneRendering.RenderFrame();
        return SceneRendering.Stats.DrawCalls;
    }

    /// <summary>
    /// Lays out 50 columns by 40 rows, 2 units apart: index 0 lands at (-50, 0, -40) and index 1999
    /// at (48, 0, 38).
    /// </summary>
    private static Vector3 Place(int i) => new((i % 50 - 25) * 2f, 0, (i / 50 - 20) * 2f);
}
