/*
 * Builds a small skinned model in memory and returns it as GLB bytes. Build sets up the node tree
 * first, then the strip's vertex data, then the skin that ties both together, and last the
 * optional clip. The Accessor helper packs each vertex array into a buffer view of its own. Joint
 * numbers in the vertex data refer to the order in which the joints are bound, so the two must
 * change together.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Engine.Assets.Tests;

/// <summary>A two-bone strip as a glTF binary: "Hips" with "Arm" one unit up, the upper vertices on the arm, and a clip turning the arm.</summary>
internal static class SkinnedGltf
{
    public static byte[] Build(bool withAnimation = true)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var hips = scene.CreateNode("Hips");
        var arm = hips.CreateNode("Arm");
        // The arm is placed before the skin is bound, since binding takes the joints' placement at
        // that moment as the rest pose.
        arm.LocalMatrix = Matrix4x4.CreateTranslation(0, 1, 0);
        var body = scene.CreateNode("Body");

        var mesh = model.CreateMesh("Strip");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, [new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 2, 0), new Vector3(0.5f, 2, 0)], DimensionType.VEC3));
        // Every component holds the same joint number: 0 (hips) for the two vertices at y 0, and 1
        // (arm) for the two at y 2. The weights below are (1, 0, 0, 0), so only the first joint of
        // each vertex counts.
        primitive.SetVertexAccessor("JOINTS_0", Accessor(model, [Vector4.Zero, Vector4.Zero, Vector4.One, Vector4.One], DimensionType.VEC4));
        primitive.SetVertexAccessor("WEIGHTS_0", Accessor(model, [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX], DimensionType.VEC4));
        var indices = model.CreateAccessor();
        // Two triangles with the same winding share the edge between vertices 1 and 2; six 32-bit
        // indices make 24 bytes.
        indices.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes<uint>([0, 2, 1, 1, 2, 3]).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 6, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        body.Mesh = mesh;
        var skin = model.CreateSkin("Skin");
        skin.BindJoints(Matrix4x4.Identity, hips, arm);
        body.Skin = skin;

        if (withAnimation)
        {
            var wave = model.CreateAnimation("Wave");
            // One second turns the arm from rest to 90 degrees about Z; the last argument asks for
            // linear interpolation.
            wave.CreateRotationChannel(arm, new Dictionary<float, Quaternion>
            {
                [0] = Quaternion.Identity,
                [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            }, true);
        }
        return model.WriteGLB().ToArray();
    }

    private static Accessor Accessor<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
