/*
 * Builds the sphere scene out of engine objects once, in the constructor, and from then on only
 * runs the loop: the camera renders into its own texture and a command buffer copies that to the
 * screen. The objects are not handed to the loop; Frame relies on the engine finding the active
 * ones, which is why Pause can silence this side by deactivating what _objects holds.
 */
using Engine;

namespace RenderBench;

/// <summary>Our renderer: a camera into a half-float target with depth, blitted to the screen by a command buffer.</summary>
internal sealed class EngineSide
{
    private readonly EngineLoop _loop;
    private readonly List<SceneObject> _objects = [];

    public EngineSide(EngineLoop loop)
    {
        _loop = loop;
        var shader = Shader.FromJson(BenchScene.ShaderJson);
        var camera = new SceneObject("Bench Camera").AddComponent<Camera>();
        camera.Transform.Position = BenchScene.CameraPosition;
        camera.Transform.LookAt(System.Numerics.Vector3.Zero);
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        camera.TargetTexture = new RenderTexture(new RenderTextureDesc(BenchScene.Width, BenchScene.Height, RenderTextureFormat.ARGBHalf, 24), "Bench Frame");
        var present = new CommandBuffer("present");
        present.Blit(camera.TargetTexture, RenderTargetId.Screen);
        camera.AddCommandBuffer(CameraEvent.AfterEverything, present);
        _objects.Add(camera.SceneObject);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        // LightDirection points towards the light, while a light's forward is the way it shines,
        // hence the minus.
        sun.Transform.Forward = -BenchScene.LightDirection;
        sun.Color = BenchScene.LightColor;
        _objects.Add(sun.SceneObject);
        // Ambient light is global state, not an object in the list, so Pause leaves it set.
        SceneLighting.AmbientMode = AmbientMode.Flat;
        SceneLighting.AmbientSky = BenchScene.Ambient;

        foreach (var (position, color) in BenchScene.Balls())
        {
            var ball = new SceneObject("Ball");
            ball.Transform.Position = position;
            ball.AddComponent<MeshFilter>().Mesh = BenchScene.Sphere;
            ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { MainColor = color };
            _objects.Add(ball);
        }
    }

    public void Frame() => _loop.RunFrame();

    /// <summary>Everything off, so the plain side draws alone.</summary>
    public void Pause(bool paused)
    {
        foreach (var o in _objects)
            o.SetActive(!paused);
    }
}
