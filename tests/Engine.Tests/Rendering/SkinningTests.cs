/*
 * Builds a small two-bone model and checks that its skin matrices, world bounds and draw
 * bookkeeping follow the bones. Model makes a fresh hierarchy for each test. The tests then either
 * call UpdateSkin by hand to look at the matrices, or run whole frames and read what the headless
 * device recorded. The last test covers the fallback to the unskinned mesh and the index check in
 * Mesh.Validate.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Skin matrices, posed bounds and the headless device's skinning bookkeeping.</summary>
public sealed class SkinningTests : EngineFixture
{
    // A two-bone strip along +y: the lower vertices follow "Hips", the upper ones "Arm" (bound at y = 1).
    private static (SkinnedMeshRenderer Renderer, Transform Hips, Transform Arm) Model()
    {
        var root = new SceneObject("Model");
        root.AddComponent<Animator>();
        root.Transform.Position = new Vector3(0, 0, 10);
        var hips = new SceneObject("Hips").Transform;
        hips.SetParent(root.Transform, keepWorldPlacement: false);
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(hips, keepWorldPlacement: false);
        // The arm sits at y = 1 and its bind pose below moves by -1, so the two cancel at rest and
        // the skin matrix comes out as identity.
        arm.LocalPosition = new Vector3(0, 1, 0);
        // Each weight is UnitX, so a vertex follows only the bone in its first index slot: bone 0
        // for the two vertices at y = 0, bone 1 for the two at y = 2.
        var mesh = new Mesh("Strip", [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 2, 0), new(0.5f, 2, 0)], null, null, [0, 2, 1, 1, 2, 3])
        {
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
            BoneNames = ["Hips", "Arm"],
            BoneIndices = [Vector4.Zero, Vector4.Zero, Vector4.One, Vector4.One],
            BoneWeights = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX],
        };
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SharedMaterial = new Material(TestShaders.Bound());
        return (renderer, hips, arm);
    }

    [Fact]
    public void Bones_found_by_name_give_skin_matrices_and_bounds_that_follow_the_pose()
    {
        var (renderer, hips, arm) = Model();

        renderer.UpdateSkin(force: true);
        Assert.Equal([hips, arm], renderer.Bones);
        // The root stands at z = 10 and the matrices are still identity, so they are relative to
        // the renderer; the offset shows up only in the world bounds.
        Assert.All(renderer.SkinMatrices.ToArray(), m => Assert.Equal(Matrix4x4.Identity, m));
        Assert.Equal(new Vector3(0, 1, 10), renderer.WorldBounds.Center);

        // The arm swings 90 degrees about z: its vertex (0.5, 2) turns about (0, 1) to (-1, 1.5).
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        renderer.UpdateSkin(force: true);
        var moved = Vector3.Transform(new Vector3(0.5f, 2, 0), renderer.SkinMatrices[1]);
        Assert.Equal(-1f, moved.X, 4);
        Assert.Equal(1.5f, moved.Y, 4);
        var bounds = renderer.WorldBounds;
        // The other upper vertex (-0.5, 2) lands on (-1, 0.5), so the top drops from 2 to 1.5
        // while the unmoved hip vertices hold the bottom at 0.
        Assert.Equal(-1f, bounds.Min.X, 4);
        Assert.Equal(1.5f, bounds.Max.Y, 4);
        Assert.Equal(0f, bounds.Min.Y, 4);
    }

    [Fact]
    public void A_bone_moved_out_of_view_culls_the_renderer_and_drawn_skins_are_counted()
    {
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColor;
        var (renderer, hips, _) = Model();

        Frames(1);
        Assert.Equal((1, 2), Backend.Device.Skinning);
        Assert.Contains(Backend.Device.Draws, d => d.Renderer == renderer);

        // The mesh's own bounds stay in view; only the posed bounds know the body has gone.
        hips.LocalPosition = new Vector3(0, 500, 0);
        Frames(1);
        Assert.DoesNotContain(Backend.Device.Draws, d => d.Renderer == renderer);
        Assert.Equal((0, 0), Backend.Device.Skinning);
    }

    [Fact]
    public void Meshes_without_weights_or_with_missing_bones_draw_in_bind_pose()
    {
        var (renderer, _, arm) = Model();
        // The arm goes before the first UpdateSkin, so the name lookup cannot fill both bones and
        // the bounds come from the mesh alone.
        SceneObject.DestroyImmediately(arm.SceneObject);
        renderer.UpdateSkin(force: true);
        Assert.False(renderer.IsSkinned);
        Assert.Equal(renderer.SharedMesh!.Bounds.Transform(renderer.Transform.LocalToWorld), renderer.WorldBounds);

        // With one bind pose only index 0 is valid, so index 3 must be refused.
        var mesh = new Mesh("Bad", [Vector3.Zero], null, null, []) { BindPoses = [Matrix4x4.Identity], BoneIndices = [new Vector4(3, 0, 0, 0)], BoneWeights = [Vector4.UnitX] };
        var error = Assert.Throws<InvalidOperationException>(mesh.Validate);
        Assert.Contains("outside its 1 bind poses", error.Message);
    }
}
