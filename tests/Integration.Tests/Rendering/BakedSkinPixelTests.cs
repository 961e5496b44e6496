/*
 * Checks that models animated from a baked bone texture appear in the baked pose, whether the
 * copies are drawn in one instanced call or one at a time. The test bakes a small two-bone strip,
 * passes the result to the hosts through the host manager's static loader, and photographs the
 * same scene in both modes. Lit finds the pixel of a world position, and Pixels makes whole images
 * comparable. The constructor sets up a black background and even light, so green means a model is
 * there.
 */
using System.Numerics;
using Engine;
using ZD;

namespace Integration.Tests.Rendering;

/// <summary>Models of the baked-skin kit posed from their bone texture by the shipped baked-skin shader.</summary>
public sealed class BakedSkinPixelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the window exists when the camera is
    /// created.
    /// </summary>
    private readonly RenderWindow _window = new();
    private readonly Camera _camera;

    public BakedSkinPixelTests()
    {
        _camera = new SceneObject("Main").AddComponent<Camera>();
        _camera.ClearMode = CameraClearMode.SolidColor;
        _camera.BackgroundColor = Color.Black;
        _camera.Transform.Position = new Vector3(0, 1, -6);
        // Flat white ambient light needs no lamp in the scene and does not vary with the direction
        // a surface faces.
        SceneLighting.AmbientMode = AmbientMode.Flat;
        SceneLighting.AmbientSky = Color.White;
    }

    public void Dispose()
    {
        // The loader is static and would otherwise go on serving this test's texels to later
        // tests.
        BakedSkinHostManager.s_resourceLoader = null;
        _window.Dispose();
    }

    [WindowFact]
    public void Baked_models_take_their_pose_from_the_bone_texture_drawn_at_once_or_copy_by_copy()
    {
        // Bake the two-bone strip with its arm held 1.2 to the side.
        var model = new SceneObject("Model");
        var animator = model.AddComponent<Animator>();
        // The names and the nesting matter: the curves below address the bone by its path from the
        // model, "Hips/Arm".
        var hips = new SceneObject("Hips").Transform;
        hips.SetParent(model.Transform, keepWorldPlacement: false);
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(hips, keepWorldPlacement: false);
        arm.LocalPosition = new Vector3(0, 1, 0);
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, keepWorldPlacement: false);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        var mesh = SkinningPixelTests.TwoBoneStrip();
        skinned.SharedMesh = mesh;
        // Both keys of each curve hold the same value, so the pose is the same at any moment and
        // the screenshots do not depend on timing. Only x differs from the rest position (0, 1,
        // 0).
        var reach = new AnimationClip("stand", 1, 30, true, [new AnimationCurve("Hips/Arm", "position.x", [(0f, 1.2f), (1f, 1.2f)]), new AnimationCurve("Hips/Arm", "position.y", [(0f, 1f), (1f, 1f)])], []);
        var (anim, texels) = BakedSkinBaker.Bake("strip-" + Guid.NewGuid(), animator, skinned, [reach]);
        // With the source model gone, only the baked hosts can light pixels or add draw calls.
        SceneObject.DestroyImmediately(model);
        BakedSkinHostManager.s_resourceLoader = (_, name, _, done) => done(new TextAsset(name, texels));

        // Both hosts share this material and the mesh, which allows them to be drawn together.
        var material = new Material(RenderWindow.Shipped("BakedSkin.shader")) { MainColor = new Color(0, 1, 0) };
        foreach (var x in new[] { -1.6f, 0.4f })
        {
            var host = new SceneObject("monster").AddComponent<BakedSkinPlayerHost>();
            host.Transform.Position = new Vector3(x, 0, 0);
            (host.anim, host.mesh, host.mtrl, host.modelId) = (anim, mesh, material, "strip");
            // Comes after the animation, mesh, material and model id have been assigned, since it
            // starts the player from them.
            host.InitPlayer();
        }

        var device = (RaylibRenderDevice)_window.Device;
        _window.Frames(2);
        var instanced = _window.Screenshot("baked-instanced");
        // Two monsters in one draw call prove that the first picture really was instanced.
        Assert.Equal(1, SceneRendering.Stats.DrawCalls);
        // Switched off only for the second picture, to force the copy-by-copy path over the same
        // scene.
        device.SupportsInstancing = false;
        _window.Frames(1);
        var oneByOne = _window.Screenshot("baked-one-by-one");
        device.SupportsInstancing = true;

        foreach (var image in new[] { instanced, oneByOne })
        {
            // Each monster: its lower quad where it stands, its upper quad moved 1.2 along x, not where the bind pose has it.
            foreach (var x in new[] { -1.6f, 0.4f })
            {
                Assert.True(Lit(image, new Vector3(x, 0.5f, 0)), $"lower quad of the monster at {x}");
                Assert.True(Lit(image, new Vector3(x + 1.2f, 1.5f, 0)), $"posed upper quad of the monster at {x}");
            }
            // The posed upper quads are centred at -1.6 + 1.2 = -0.4 and 0.4 + 1.2 = 1.6, so light
            // at -1.6 would mean the pose was ignored.
            Assert.False(Lit(image, new Vector3(-1.6f, 1.5f, 0)), "the bind-pose place of the first monster's upper quad is empty");
        }
        Assert.Equal(Pixels(instanced), Pixels(oneByOne));
    }

    private bool Lit(PngImage image, Vector3 world)
    {
        // Screen points count y from the bottom and image rows from the top, hence the flip: in a
        // window 240 high, y 0 becomes row 239.
        var p = _camera.WorldToScreenPoint(world);
        return image[(int)p.X, _camera.PixelHeight - 1 - (int)p.Y].G > 128;
    }

    private static List<(byte, byte, byte, byte)> Pixels(PngImage image)
    {
        var all = new List<(byte, byte, byte, byte)>();
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
                all.Add(image[x, y]);
        }
        return all;
    }
}
