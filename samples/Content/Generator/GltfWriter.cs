/*
 * Turns mesh data into the bytes of a GLB file through SharpGLTF. Static puts one mesh on one
 * node; Skinned also builds the joint nodes, binds a skin to them and adds an animation per clip.
 * Both use BuildMesh, which packs the vertex and index lists into buffers, with Vertices handling
 * the float attributes. Each call works on its own model, so nothing is shared between calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace ContentGenerator;

/// <summary>Writes meshes, optionally skinned with a skeleton and animation clips, as glTF binary.</summary>
public static class GltfWriter
{
    public static byte[] Static(string name, MeshBuilder mesh, Vector2[]? uv2 = null)
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("default").CreateNode(name);
        node.Mesh = BuildMesh(model, name, mesh, skinned: false, uv2);
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Joint numbers in the mesh index the skeleton's joint list, and the joint names in the clips
    /// are looked up in the same skeleton.
    /// </summary>
    public static byte[] Skinned(string name, MeshBuilder mesh, Skeleton skeleton, IEnumerable<Clip> clips)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        var top = scene.CreateNode(name);
        var joints = new Node[skeleton.Joints.Count];
        // A parent must come before its children in the list, because joints[parent] is read while
        // the array is being filled. A negative parent hangs the joint under the top node.
        for (var i = 0; i < joints.Length; i++)
        {
            var (jointName, parent, offset) = skeleton.Joints[i];
            joints[i] = parent < 0 ? top.CreateNode(jointName) : joints[parent].CreateNode(jointName);
            joints[i].LocalMatrix = Matrix4x4.CreateTranslation(offset);
        }
        var body = top.CreateNode(name + "_body");
        body.Mesh = BuildMesh(model, name, mesh, skinned: true, uv2: null);
        var skin = model.CreateSkin(name + "_skin");
        // Binding derives the inverse bind matrices from the joints' current world transforms, so
        // the offsets above must already be set. The array's order is what the vertices' joint
        // numbers refer to.
        skin.BindJoints(Matrix4x4.Identity, joints);
        body.Skin = skin;
        foreach (var clip in clips)
        {
            var animation = model.CreateAnimation(clip.Name);
            foreach (var (joint, keys) in clip.Rotations)
                animation.CreateRotationChannel(joints[skeleton.IndexOf(joint)], keys, true);
            if (clip.RootTranslation is { } root)
            {
                // An animated translation replaces the node's own, so the rest offset is added to
                // each key: with an offset of (0, 1, 0), a key of (0, 0.1, 0) is written as (0,
                // 1.1, 0).
                var offset = skeleton.Joints[0].Offset;
                animation.CreateTranslationChannel(joints[0], root.ToDictionary(k => k.Key, k => k.Value + offset), true);
            }
        }
        return model.WriteGLB().ToArray();
    }

    private static SharpGLTF.Schema2.Mesh BuildMesh(ModelRoot model, string name, MeshBuilder source, bool skinned, Vector2[]? uv2)
    {
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        var material = model.CreateMaterial(name + "_material");
        primitive.Material = material;
        primitive.SetVertexAccessor("POSITION", Vertices(model, [.. source.Positions], DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertices(model, [.. source.Normals], DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, [.. source.Uvs], DimensionType.VEC2));
        if (uv2 is not null)
            primitive.SetVertexAccessor("TEXCOORD_1", Vertices(model, uv2, DimensionType.VEC2));
        if (skinned)
        {
            var joints = source.Joints.Select(j => new Vector4(j, 0, 0, 0)).ToArray();
            // Each vertex follows exactly one joint with full weight, so the weights sum to 1.
            var weights = source.Joints.Select(_ => new Vector4(1, 0, 0, 0)).ToArray();
            // Four 16-bit joint slots make 8 bytes per vertex. Only the first is written, vertex 2
            // at byte 16, and the rest stay zero, matching their zero weights.
            var jointBytes = new byte[joints.Length * 8];
            for (var i = 0; i < source.Joints.Count; i++)
                BitConverter.TryWriteBytes(jointBytes.AsSpan(i * 8), (ushort)source.Joints[i]);
            var jointAccessor = model.CreateAccessor();
            jointAccessor.SetVertexData(model.UseBufferView(jointBytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, joints.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
            primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, weights, DimensionType.VEC4));
        }
        // Indices are converted to 32-bit unsigned values to match the UNSIGNED_INT encoding
        // declared below; the accessor's count is in indices, not bytes.
        var indexBytes = MemoryMarshal.AsBytes(source.Indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var indices = model.CreateAccessor();
        indices.SetIndexData(model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, source.Indices.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        return mesh;
    }

    /// <summary>
    /// T must be exactly the floats that the dimension names, such as Vector3 with VEC3, because
    /// its memory is copied as raw, tightly packed bytes.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dimension)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }
}
