/*
 * Builds the engine half of the skinning comparison and steps it one frame at a time. The
 * constructor creates the camera and, for each character, a root with an animator, a nested chain
 * of bone objects and a skinned renderer. The characters share one mesh, shader and animation
 * controller, while the material and the bones are their own. The camera and the character roots
 * are kept in a list so that Pause can switch them off together, and Pause(false) has to come
 * before the frames that should show them.
 */
using System.Numerics;
using Engine;

namespace RenderBench;

/// <summary>Our side: each character an animator over its bone chain and a skinned renderer, drawn by the frame loop.</summary>
internal sealed class SkinEngineSide
{
    /// <summary>
    /// The skin matrix is applied first, in model space, and the camera projection after it. The
    /// fragment stage writes the flat material colour, so the shader itself does no lighting or
    /// texture work.
    /// </summary>
    public const string ShaderJson = """
        {
          "name": "Bench/SkinnedColor",
          "properties": { "_Color": { "type": "color", "default": [1, 1, 1, 1] } },
          "passes": [{
            "vertex": [
              "in vec3 a_Position;",
              "uniform mat4 e_ModelViewProjection;",
              "void main() { gl_Position = e_ModelViewProjection * (e_SkinMatrix() * vec4(a_Position, 1.0)); }"
            ],
            "fragment": [ "uniform vec4 _Color;", "out vec4 o_Color;", "void main() { o_Color = _Color; }" ]
          }]
        }
        """;

    private readonly EngineLoop _loop;
    private readonly List<SceneObject> _objects = [];

    public SkinEngineSide(EngineLoop loop)
    {
        _loop = loop;
        var camera = new SceneObject("Bench Camera").AddComponent<Camera>();
        camera.Transform.Position = SkinBenchScene.CameraPosition;
        camera.Transform.LookAt(SkinBenchScene.LookAt);
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        _objects.Add(camera.SceneObject);

        var curves = new List<AnimationCurve>();
        var path = "";
        for (var b = 0; b < SkinBenchScene.Bones; b++)
        {
            // Each path extends the one before it (b0, b0/b1, b0/b1/b2) and so mirrors the nesting
            // of the bone objects built below. Renaming a bone or changing its parent means
            // changing both places.
            path = b == 0 ? "b0" : path + "/b" + b;
            var bone = b;
            // A turn by angle a about z is the quaternion (0, 0, sin(a/2), cos(a/2)), so these two
            // curves describe it. Key k lies at k/30 s, which puts keys 0 to 30 exactly across the
            // one-second clip.
            curves.Add(new AnimationCurve(path, "rotation.z", [.. Enumerable.Range(0, SkinBenchScene.Keys).Select(k => (k / 30f, MathF.Sin(SkinBenchScene.Angle(bone, k) / 2)))]));
            curves.Add(new AnimationCurve(path, "rotation.w", [.. Enumerable.Range(0, SkinBenchScene.Keys).Select(k => (k / 30f, MathF.Cos(SkinBenchScene.Angle(bone, k) / 2)))]));
        }
        var clip = new AnimationClip("sway", 1, 30, true, curves, []);
        var controller = new AnimationController("bench", "sway", [new AnimationState("sway", clip, 1)], [], new Dictionary<string, float>());
        var shader = Shader.FromJson(ShaderJson);
        var mesh = SkinBenchScene.Mesh();
        for (var i = 0; i < SkinBenchScene.Characters; i++)
        {
            var root = new SceneObject("Character");
            root.Transform.Position = SkinBenchScene.Position(i);
            root.AddComponent<Animator>().Controller = controller;
            var parent = root.Transform;
            for (var b = 0; b < SkinBenchScene.Bones; b++)
            {
                var bone = new SceneObject("b" + b).Transform;
                bone.SetParent(parent, keepWorldPlacement: false);
                // Each bone sits one spacing above its parent, so unrotated bone b is at height b
                // * 0.2, the offset that the mesh's bind pose for b takes away again.
                bone.LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0, SkinBenchScene.Spacing, 0);
                parent = bone;
            }
            var renderer = root.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.SharedMaterial = new Material(shader) { MainColor = SkinBenchScene.ColorOf(i) };
            _objects.Add(root);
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
