using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// A placeholder game module that proves the hand-over from the loading module: "Start" closes the loading view
/// and shows a lit, turning cube made from the preloaded level content. The real game replaces this module; its
/// contract is only the type "ZD.Game" with static "Start" and "Restart", and the code assets named in the loading module.
/// </summary>
public static class Game
{
    private static SceneObject? s_root;

    public static void Start()
    {
        Log.Special("ZD.Game.Start");
        LaunchStatus.Reach("ZD.Game.Start");
        LaunchStatus.Say("");
        Dispatcher.Event(LoadingEvent.CloseLoading);
        BuildScene();
    }

    public static void Restart()
    {
        Log.Special("ZD.Game.Restart");
        if (s_root is not null)
            SceneObject.Destroy(s_root);
        BuildScene();
    }

    private static void BuildScene()
    {
        s_root = new SceneObject("Game");
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.18f);
        camera.Transform.SetParent(s_root.Transform);
        camera.Transform.Position = new Vector3(0, 1.2f, -3.5f);
        camera.Transform.LookAt(Vector3.Zero);
        var light = new SceneObject("Light").AddComponent<Light>();
        light.Transform.SetParent(s_root.Transform);
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        var cube = new SceneObject("Cube");
        cube.Transform.SetParent(s_root.Transform);
        cube.AddComponent<MeshFilter>().Mesh = MeshShapes.Cube(1.4f);
        var shader = Addresses.LoadNow<Shader>("LitSimple.shader").Result
            ?? throw new InvalidOperationException("The shader LitSimple.shader is not in the game content");
        var material = new Material(shader) { MainColor = new Color(0.95f, 0.6f, 0.2f) };
        cube.AddComponent<MeshRenderer>().SharedMaterial = material;
        cube.AddComponent<Turn>();
    }
}
