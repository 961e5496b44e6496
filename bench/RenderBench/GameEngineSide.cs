/*
 * Lays out the game scene once in the constructor, then in each frame moves the characters and
 * effects to positions computed from the frame number and runs the engine loop. The camera draws
 * the scene objects into a texture that a command buffer copies to the screen, while the HUD comes
 * from the loop's Drawing2D event through DrawHud. Pausing therefore has two halves: deactivating
 * the objects and setting _paused for the HUD.
 */
using Engine;

namespace RenderBench;

/// <summary>The game scene through the engine: scene objects with mesh renderers, a camera into a half-float target, the HUD on the 2D layer.</summary>
internal sealed class GameEngineSide
{
    private readonly EngineLoop _loop;
    private readonly List<SceneObject> _objects = [];
    /// <summary>
    /// Position in the list is the index given to GameBenchScene.Character, with the hero at 0.
    /// </summary>
    private readonly List<Transform> _characters = [];
    private readonly List<Transform> _effects = [];
    private bool _paused;
    private int _frame;

    public GameEngineSide(EngineLoop loop)
    {
        _loop = loop;
        var shader = Shader.FromJson(BenchScene.ShaderJson);
        var camera = new SceneObject("Bench Camera").AddComponent<Camera>();
        camera.Transform.Position = GameBenchScene.CameraPosition;
        camera.Transform.LookAt(GameBenchScene.Hero);
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0.55f, 0.7f, 0.9f);
        camera.TargetTexture = new RenderTexture(new RenderTextureDesc(BenchScene.Width, BenchScene.Height, RenderTextureFormat.ARGBHalf, 24), "Bench Frame");
        var present = new CommandBuffer("present");
        present.Blit(camera.TargetTexture, RenderTargetId.Screen);
        camera.AddCommandBuffer(CameraEvent.AfterEverything, present);
        _objects.Add(camera.SceneObject);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Forward = -BenchScene.LightDirection;
        _objects.Add(sun.SceneObject);

        Place(GameBenchScene.Ground, System.Numerics.Vector3.Zero, new Color(0.35f, 0.6f, 0.3f), shader);
        foreach (var (mesh, position, color) in GameBenchScene.Scenery())
            Place(mesh, position, color, shader);
        // Inclusive bound: the hero plus 50 monsters makes 51 bodies.
        for (var i = 0; i <= GameBenchScene.Monsters; i++)
            _characters.Add(Place(GameBenchScene.Body, GameBenchScene.Character(i, 0), i == 0 ? new Color(0.2f, 0.4f, 0.9f) : new Color(0.4f, 0.7f, 0.3f), shader).Transform);
        for (var i = 0; i < GameBenchScene.Effects; i++)
            _effects.Add(Place(GameBenchScene.Spark, GameBenchScene.Effect(i, 0), new Color(1f, 0.7f, 0.2f), shader).Transform);
        loop.Drawing2D += DrawHud;
    }

    /// <summary>
    /// Counts everything in _objects, not just scenery: camera, sun, ground, 51 bodies and 10
    /// sparks add 64 to the layout's pieces.
    /// </summary>
    public int SceneryCount => _objects.Count;

    private SceneObject Place(Mesh mesh, System.Numerics.Vector3 position, Color color, Shader shader)
    {
        var o = new SceneObject(mesh.Name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { MainColor = color };
        _objects.Add(o);
        return o;
    }

    private void DrawHud(IDraw2D draw)
    {
        if (_paused)
            return;
        for (var i = 0; i < GameBenchScene.HudQuads; i++)
        {
            var (x, y, w, h, c) = GameBenchScene.Quad(i);
            draw.FillRectangle(x, y, w, h, c);
        }
    }

    public void Frame()
    {
        // Advances first, so the first call draws frame 1; GamePlainSide counts the same way, and
        // equal numbers of calls give equal poses.
        _frame++;
        for (var i = 0; i < _characters.Count; i++)
            _characters[i].Position = GameBenchScene.Character(i, _frame);
        for (var i = 0; i < _effects.Count; i++)
            _effects[i].Position = GameBenchScene.Effect(i, _frame);
        // Runs last, so that the frame shows the positions just written.
        _loop.RunFrame();
    }

    public void Pause(bool paused)
    {
        _paused = paused;
        foreach (var o in _objects)
            o.SetActive(!paused);
    }
}
