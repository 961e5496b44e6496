/*
 * Imports one generated glTF binary three ways, as a mesh, an animation clip and an object
 * template, then joins the results into an animated, skinned model. The pose is sampled halfway
 * through the clip and a skinned point is compared with a hand-built transform. Another test feeds
 * faulty bytes to the importers. The constructor opens a headless engine, and Dispose resets that
 * shared engine state.
 */
using System.Numerics;

namespace Engine.Assets.Tests;

/// <summary>Skins, clips and whole models from glTF binaries, animated and skinned after import.</summary>
public sealed class GltfImportTests : IDisposable
{
    public GltfImportTests()
    {
        EngineLoop.Reset();
        new EngineLoop(new HeadlessBackend()).Open(new WindowSettings());
    }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Waiting through GetResult rethrows the importer's own exception instead of an
    /// AggregateException, which the fault test relies on. An import that asks for another asset
    /// fails, because the resolver throws.
    /// </summary>
    private static T Import<T>(IAssetImporter importer, string address, byte[] bytes) =>
        (T)importer.ImportAsync(new ImportContext(address, bytes, (_, _) => throw new InvalidOperationException("no references"), CancellationToken.None)).GetAwaiter().GetResult();

    [Fact]
    public void A_skinned_model_imports_animates_and_deforms_by_its_bones()
    {
        var glb = SkinnedGltf.Build();
        var mesh = Import<Mesh>(new MeshImporter(), "Models/hero.glb", glb);
        Assert.Equal(["Hips", "Arm"], mesh.BoneNames);
        Assert.Equal(Matrix4x4.CreateTranslation(0, -1, 0), mesh.BindPoses[1]);
        Assert.Equal(new Vector4(1, 1, 1, 1), mesh.BoneIndices[3]);

        var clip = Import<AnimationClip>(new AnimationClipImporter(), "Anims/wave.anim.glb", glb);
        Assert.Equal(("Wave", 1f), (clip.Name, clip.Length));
        // Curve paths start below the model root, and must match the hierarchy built from the
        // template for the clip to move the bone.
        Assert.Equal(["Hips/Arm"], clip.Curves.Select(c => c.Path).Distinct());

        var template = Import<ObjectTemplate>(new ObjectTemplateImporter(), "Models/hero.model.glb", glb);
        var hero = ObjectBuilder.Build(template.Root);
        var animator = hero.GetComponent<Animator>()!;
        var body = hero.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        animator.Controller = new AnimationController("hero", "wave", [new AnimationState("wave", clip, 1)], [], new Dictionary<string, float>());

        animator.Update(0.5f);
        // The skin is updated after the animator so that its matrices use the new pose.
        body.UpdateSkin(force: true);

        Assert.Equal(45f, hero.Transform.Find("Hips/Arm")!.LocalEulerAngles.Z, 2);
        // The bind pose takes (0.5, 2, 0) to (0.5, 1, 0) in the bone's space. Turning that by 45
        // degrees and raising it by 1 gives about (-0.354, 2.061).
        var tip = Vector3.Transform(new Vector3(0.5f, 2, 0), body.SkinMatrices[1]);
        var expected = Vector3.Transform(new Vector3(0.5f, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4)) + Vector3.UnitY;
        Assert.Equal(expected.X, tip.X, 4);
        Assert.Equal(expected.Y, tip.Y, 4);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "animation", "has no animation" },
        { "garbage", "cannot read glTF" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_files_fail_with_an_error_naming_the_asset(string fault, string message)
    {
        var bytes = fault switch
        {
            "animation" => SkinnedGltf.Build(withAnimation: false),
            _ => [.. "glTF"u8, 2, 0, 0, 0, 9, 9],
        };
        IAssetImporter importer = fault == "animation" ? new AnimationClipImporter() : new MeshImporter();

        var error = Assert.Throws<InvalidDataException>(() => Import<object>(importer, "Models/bad.glb", bytes));

        Assert.StartsWith("Models/bad.glb: ", error.Message);
        Assert.Contains(message, error.Message);
    }
}
