/*
 * Verifies skinning by drawing a two-bone strip at rest, moving one bone and comparing the two
 * screenshots. TwoBoneStrip supplies the mesh, the test builds the matching Hips and Arm
 * hierarchy, and Row turns world heights into screenshot rows so that the lower and upper quads
 * can be judged separately.
 */
using System.Numerics;
using Engine;

namespace Integration.Tests.Rendering;

/// <summary>Skinned meshes deformed on the GPU, seen in the window.</summary>
public sealed class SkinningPixelTests : IDisposable
{
    private readonly RenderWindow _window = new();
    private readonly Camera _camera;

    public SkinningPixelTests()
    {
        _camera = new SceneObject("Main").AddComponent<Camera>();
        _camera.ClearMode = CameraClearMode.SolidColor;
        _camera.BackgroundColor = Color.Black;
        _camera.Transform.Position = new Vector3(0, 1, -5);
    }

    public void Dispose() => _window.Dispose();

    // Two unit quads stacked along y, seen from both sides: the lower one on bone 0, the upper one on bone 1.
    internal static Mesh TwoBoneStrip()
    {
        // The vertices at y 1 appear twice, so each quad follows its own bone entirely and a moved
        // upper quad cannot stretch the lower one.
        Vector3[] positions =
        [
            new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 1, 0), new(0.5f, 1, 0),
            new(-0.5f, 1, 0), new(0.5f, 1, 0), new(-0.5f, 2, 0), new(0.5f, 2, 0),
        ];
        // Two triangles in one winding and the same two reversed, so culling hides neither side.
        int[] quad = [0, 2, 1, 1, 2, 3, 0, 1, 2, 1, 3, 2];
        return new Mesh("Strip", positions, null, null, [.. quad, .. quad.Select(i => i + 4)])
        {
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
            BoneNames = ["Hips", "Arm"],
            BoneIndices = [.. Enumerable.Repeat(Vector4.Zero, 4), .. Enumerable.Repeat(Vector4.One, 4)],
            BoneWeights = [.. Enumerable.Repeat(Vector4.UnitX, 8)],
        };
    }

    [WindowFact]
    public void A_skinned_model_in_two_poses_differs_where_the_bone_moved_and_nowhere_else()
    {
        var model = new SceneObject("Model");
        model.AddComponent<Animator>();
        var hips = new SceneObject("Hips").Transform;
        hips.SetParent(model.Transform, keepWorldPlacement: false);
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(hips, keepWorldPlacement: false);
        // Cancels the second bind pose: a vertex at y 2 goes to 1 in bone space and back to 2, so
        // the rest pose leaves the strip undeformed.
        arm.LocalPosition = new Vector3(0, 1, 0);
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, keepWorldPlacement: false);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = TwoBoneStrip();
        renderer.SharedMaterial = new Material(RenderWindow.Shipped("UnlitColor.shader")) { MainColor = new Color(0, 1, 0) };

        _window.Frames(1);
        var rest = _window.Screenshot("skin-rest");
        // Slides the arm sideways only, so the upper quad, 1 wide, leaves its old columns but
        // keeps its rows.
        arm.LocalPosition = new Vector3(1.2f, 1, 0);
        _window.Frames(1);
        var moved = _window.Screenshot("skin-moved");

        // Screen rows of the lower quad (y 0..1) and the upper one (y 1..2), a little inside each.
        var split = Row(1f);
        // Screenshot rows grow downwards, so the greater height gives the smaller row, and top <
        // split < bottom.
        var (top, bottom) = (Row(1.9f), Row(0.1f));
        int Lit(PngImage image, int y0, int y1) => image.Count(0, y0, image.Width, y1 - y0, p => p.G > 128);
        int Differ(int y0, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = 0; x < rest.Width; x++)
                {
                    if (rest[x, y] != moved[x, y])
                        n++;
                }
            }
            return n;
        }

        Assert.True(Lit(rest, top, split - 2) > 200, "the upper quad is drawn at rest");
        // Two rows either side of the seam are left out, as rounding could assign them to the
        // wrong quad.
        Assert.Equal(0, Differ(split + 2, bottom));
        Assert.True(Differ(top, split - 2) > 200, "the upper quad moved with its bone");
        // A nearly equal count of lit pixels shows that the quad was shifted whole, neither
        // stretched nor cut off.
        Assert.InRange(Lit(moved, top, split - 2), Lit(rest, top, split - 2) - 10, Lit(rest, top, split - 2) + 10);
    }

    private int Row(float worldY) => _camera.PixelHeight - 1 - (int)_camera.WorldToScreenPoint(new Vector3(0, worldY, 0)).Y;
}
