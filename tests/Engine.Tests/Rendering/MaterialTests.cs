/*
 * Checks the resources that rendering works with: materials and their property names, meshes, and
 * render textures with their pool. Shaders come from TestShaders, and the fixture's Backend.Device
 * shows which objects hold device data. Destroying an object and dropping idle temporaries take
 * effect only as frames pass, so those tests call Frames before they look. Tests of copies change
 * one side and then read the other.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class MaterialTests : EngineFixture
{
    [Fact]
    public void Values_come_from_the_material_then_the_shader_default_and_HasProperty_sees_both()
    {
        var shader = TestShaders.Bound();
        var material = new Material(shader);

        // Nothing has been set on the material yet, so this white is the shader's default for
        // _Color.
        Assert.Equal(Color.White, material.MainColor);
        Assert.True(material.HasProperty("_Color"));
        Assert.False(material.HasProperty("_Mode"));
        // _Mode has no shader default, so HasProperty turns true only through this call. The
        // integer can then be read as a float too.
        material.SetInteger("_Mode", 2);
        Assert.True(material.HasProperty("_Mode"));
        Assert.Equal(2, material.GetInteger("_Mode"));
        Assert.Equal(2f, material.GetFloat("_Mode"));

        material.MainColor = new Color(1, 0, 0);
        Assert.Equal(new Color(1, 0, 0), material.MainColor);
        // MainColor and _Color are the same value, and a colour given without alpha has an alpha
        // of 1.
        Assert.Equal(new Vector4(1, 0, 0, 1), material.GetVector("_Color"));
        // A property that neither the material nor the shader knows reads as the identity matrix
        // and raises no error.
        Assert.Equal(Matrix4x4.Identity, material.GetMatrix(PropertyNames.ToId("_Unset")));
    }

    [Fact]
    public void Property_names_map_to_the_same_id_for_the_whole_process()
    {
        var id = PropertyNames.ToId("_SomeProperty");
        Assert.Equal(id, PropertyNames.ToId("_SomeProperty"));
        // Names are case sensitive: one different letter case makes another id.
        Assert.NotEqual(id, PropertyNames.ToId("_someProperty"));
        Assert.Equal("_SomeProperty", PropertyNames.ToName(id));
        // Id 0 belongs to no property and has an empty name; ids handed out are above 0.
        Assert.Equal("", PropertyNames.ToName(0));
        Assert.True(id > 0);
    }

    [Fact]
    public void Copy_is_independent_and_queue_follows_the_shader_until_set()
    {
        var shader = TestShaders.Bound(queue: "AlphaTest", keywords: "\"RIM\"");
        var material = new Material(shader);
        material.SetKeyword("RIM", true);
        material.SetFloats(PropertyNames.ToId("_Weights"), [1, 2, 3]);

        var copy = new Material(material);
        // Both changes go to the copy and the checks read the source, so a shared keyword set or
        // array would show up as RIM off or as nines.
        copy.SetKeyword("RIM", false);
        copy.SetFloats(PropertyNames.ToId("_Weights"), [9, 9, 9]);

        Assert.True(material.IsKeywordOn("RIM"));
        Assert.Equal([1f, 2f, 3f], material.Properties.GetFloats(PropertyNames.ToId("_Weights")));
        Assert.Equal(2450, material.RenderQueue);
        material.RenderQueue = 3000;
        Assert.Equal(3000, material.RenderQueue);
        // Setting -1 removes the material's own queue, so the 2450 from the shader's AlphaTest
        // queue applies again.
        material.RenderQueue = -1;
        Assert.Equal(2450, material.RenderQueue);
    }

    [Fact]
    public void Asking_a_renderer_for_its_materials_gives_it_private_copies_once()
    {
        var shared = new Material(TestShaders.Bound()) { Name = "Shared" };
        var renderer = new SceneObject("Box").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [shared, null];

        // The first read makes the copies and puts them into the renderer's slots. Later reads
        // return the same ones, SharedMaterial returns the copy as well, and an empty slot stays
        // null.
        var copies = renderer.Materials;
        copies[0]!.MainColor = new Color(0, 1, 0);

        Assert.NotSame(shared, copies[0]);
        Assert.Equal("Shared (Instance)", copies[0]!.Name);
        Assert.Null(copies[1]);
        Assert.Same(copies[0], renderer.Materials[0]);
        Assert.Same(copies[0], renderer.SharedMaterial);
        Assert.Equal(Color.White, shared.MainColor);

        // Assigning a material replaces the private copy, so the next read of Material has to make
        // a new one.
        renderer.SharedMaterial = shared;
        Assert.Same(shared, renderer.SharedMaterial);
        Assert.NotSame(shared, renderer.Material);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_releases_the_device_data()
    {
        var mesh = MeshShapes.Cube();
        mesh.Upload(keepReadable: true);
        Assert.Contains(mesh, Backend.Device.Live);

        RenderObject.Destroy(mesh);
        Assert.False(mesh.IsDestroyed);
        Frames(1);
        Assert.True(mesh.IsDestroyed);
        Assert.DoesNotContain(mesh, Backend.Device.Live);
    }

    [Fact]
    public void Mesh_not_kept_readable_refuses_reads_but_still_draws()
    {
        var mesh = MeshShapes.Sphere(rings: 4, segments: 6);
        // Taken before the upload to compare with the count afterwards: IndexCount keeps working
        // when the index data can no longer be read.
        var triangles = mesh.IndexCount(0) / 3;
        mesh.Upload(keepReadable: false);

        Assert.False(mesh.IsReadable);
        Assert.Throws<InvalidOperationException>(() => mesh.Positions);
        Assert.Throws<InvalidOperationException>(() => mesh.GetIndices(0));
        Assert.Equal(triangles * 3, mesh.IndexCount(0));
        // With 6 segments, the two rings at the poles have 6 triangles each and the two between
        // them 12 each: 6 + 12 + 12 + 6 = 36.
        Assert.Equal(36, triangles);
    }

    [Fact]
    public void Mesh_rejects_indices_outside_its_vertices_and_arrays_that_do_not_fit()
    {
        var mesh = new Mesh("Tri", [Vector3.Zero, Vector3.UnitX, Transform.WorldUp], null, null, [0, 1, 2]);
        // Three vertices allow the indices 0 to 2, so 3 is one past the end.
        Assert.Throws<ArgumentException>(() => mesh.SetIndices([0, 1, 3], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetIndices([0, 1], 1));
        // One normal for three vertices is accepted on assignment; the mismatch comes out only at
        // Upload.
        mesh.Normals = [Vector3.UnitZ];
        Assert.Throws<InvalidOperationException>(() => mesh.Upload(true));
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 1, 0)), mesh.Bounds);
    }

    [Fact]
    public void Temporaries_are_reused_by_descriptor_and_dropped_after_idling()
    {
        var desc = new RenderTextureDesc(64, 32, RenderTextureFormat.ARGBHalf, 16);
        var first = RenderTexture.GetTemporary(desc);
        RenderTexture.ReleaseTemporary(first);
        var again = RenderTexture.GetTemporary(desc);
        var other = RenderTexture.GetTemporary(desc with { Samples = 4 });

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.True(again.IsTemporary);
        RenderTexture.ReleaseTemporary(again);
        // Releasing the same texture a second time does not throw.
        RenderTexture.ReleaseTemporary(again);
        RenderTexture.ReleaseTemporary(other);

        // One frame more than the idle limit, so both released textures have been destroyed and
        // the next request must create a new one.
        Frames(RenderTexturePool.IdleFrames + 1);
        Assert.True(first.IsDestroyed);
        Assert.True(other.IsDestroyed);
        Assert.NotSame(first, RenderTexture.GetTemporary(desc));
    }

    [Fact]
    public void Descriptors_outside_what_a_texture_can_be_and_formats_the_device_lacks_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(new RenderTextureDesc(64, 64, depthBits: 8)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(new RenderTextureDesc(64, 64, samples: 3)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(new RenderTextureDesc(0, 64)));
        // Assert.Throws matches the exact type, so this refusal must be a plain ArgumentException
        // and not the out-of-range kind expected above.
        Assert.Throws<ArgumentException>(() => new RenderTexture(new RenderTextureDesc(64, 64, RenderTextureFormat.Depth)));

        // With the format taken out of the device's set, an otherwise valid descriptor is refused,
        // and the error has to name the format.
        Backend.Device.SupportedFormats.Remove(RenderTextureFormat.RGB111110Float);
        var error = Assert.Throws<NotSupportedException>(() => RenderTexture.GetTemporary(new RenderTextureDesc(8, 8, RenderTextureFormat.RGB111110Float)));
        Assert.Contains("RGB111110Float", error.Message, StringComparison.Ordinal);
    }
}
