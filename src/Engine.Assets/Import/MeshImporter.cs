/*
 * Turns a glTF file or a JSON document into one mesh, choosing the path by what GltfFile.IsGltf
 * finds in the content. Both paths gather flat arrays and end in Checked, which validates the
 * triangle indices before a Mesh is made. FromGltf is also called by GltfTemplateReader, once per
 * distinct pair of mesh and skin, so its result must not depend on which node asked. Bone data is
 * attached only after the geometry has passed its checks.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Engine;

/// <summary>Meshes from glTF (binary .glb, or .gltf with embedded buffers) or from a plain JSON mesh.</summary>
public sealed class MeshImporter : IAssetImporter
{
    public string Provider => "mesh";

    public Type AssetType => typeof(Mesh);

    public Task<object> ImportAsync(ImportContext context)
    {
        if (GltfFile.IsGltf(context, out var root))
        {
            var model = GltfFile.Read(context);
            // The node is looked up first because the skin belongs to the node, not to the mesh.
            // If no node uses a mesh, the first mesh in the file is taken without a skin. The
            // node's own transform is not applied to the vertices.
            var node = model.LogicalNodes.FirstOrDefault(n => n.Mesh is not null);
            var source = node?.Mesh ?? model.LogicalMeshes.FirstOrDefault() ?? throw context.Error("glTF file has no mesh");
            return Task.FromResult<object>(FromGltf(context, source, node?.Skin));
        }
        return Task.FromResult<object>(FromJson(context, root!));
    }

    private static Mesh FromJson(ImportContext context, JsonObject root)
    {
        var p = JsonAsset.Floats(context, root["positions"] ?? throw context.Error("a mesh needs 'positions'"), "positions");
        // Seven numbers fail here; six give two positions, (p0, p1, p2) and (p3, p4, p5).
        if (p.Length % 3 != 0)
            throw context.Error("'positions' must hold x, y, z triples");
        var positions = new Vector3[p.Length / 3];
        for (var i = 0; i < positions.Length; i++)
            positions[i] = new Vector3(p[3 * i], p[3 * i + 1], p[3 * i + 2]);
        Vector3[]? normals = null;
        if (root["normals"] is { } nNode)
        {
            var n = JsonAsset.Floats(context, nNode, "normals");
            if (n.Length != p.Length)
                throw context.Error("'normals' must have one triple per position");
            normals = new Vector3[positions.Length];
            for (var i = 0; i < normals.Length; i++)
                normals[i] = new Vector3(n[3 * i], n[3 * i + 1], n[3 * i + 2]);
        }
        Vector2[]? uvs = null;
        if (root["uvs"] is { } uNode)
        {
            var u = JsonAsset.Floats(context, uNode, "uvs");
            if (u.Length != positions.Length * 2)
                throw context.Error("'uvs' must have one pair per position");
            uvs = new Vector2[positions.Length];
            for (var i = 0; i < uvs.Length; i++)
                uvs[i] = new Vector2(u[2 * i], u[2 * i + 1]);
        }
        // Without 'indices' the positions are taken in order, three per triangle: six positions
        // give 0 to 5, two triangles, while four are refused by Checked because 4 is not a
        // multiple of 3.
        var indices = root["indices"] is { } iNode
            ? [.. JsonAsset.Floats(context, iNode, "indices").Select(f => (int)f)]
            : Enumerable.Range(0, positions.Length).ToArray();
        return Checked(context, JsonAsset.String(context, root, "name") ?? context.Name, positions, normals, uvs, indices);
    }

    /// <summary>One mesh of a glTF file, its primitives joined; with a skin, its four bone weights per vertex and the bind poses.</summary>
    internal static Mesh FromGltf(ImportContext context, SharpGLTF.Schema2.Mesh source, Skin? skin)
    {
        // These lists run in parallel, so each primitive must add exactly one entry per vertex to
        // every list in use. A short list would shift the data of all later primitives.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var joints = new List<Vector4>();
        var weights = new List<Vector4>();
        foreach (var primitive in source.Primitives)
        {
            var pos = primitive.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw context.Error("glTF primitive has no POSITION");
            // Vertices already gathered, taken before this primitive's are added. Its indices
            // count from zero and are moved up by this amount: after a first primitive of 24
            // vertices, index 0 of the second becomes 24.
            var start = positions.Count;
            positions.AddRange(pos);
            var nrm = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            // Missing or miscounted normals are replaced by the world's up direction, one per
            // vertex, to keep the lists aligned; texture coordinates below fall back to zero in
            // the same way.
            normals.AddRange(nrm is { Count: var nc } && nc == pos.Count ? nrm : Enumerable.Repeat(Transform.WorldUp, pos.Count));
            var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            uvs.AddRange(uv is { Count: var uc } && uc == pos.Count ? uv : Enumerable.Repeat(Vector2.Zero, pos.Count));
            if (skin is not null)
            {
                var j = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var w = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                if (j is null || w is null || j.Count != pos.Count || w.Count != pos.Count)
                    throw context.Error("a skinned glTF primitive needs JOINTS_0 and WEIGHTS_0 for every vertex");
                joints.AddRange(j);
                weights.AddRange(w.Select(Normalized));
            }
            var idx = primitive.GetIndices();
            if (idx is null)
                indices.AddRange(Enumerable.Range(start, pos.Count));
            else
                indices.AddRange(idx.Select(i => start + (int)i));
        }
        var mesh = Checked(context, source.Name ?? context.Name, [.. positions], [.. normals], [.. uvs], [.. indices]);
        if (skin is null)
            return mesh;
        var bones = skin.JointsCount;
        foreach (var j in joints)
        {
            // Written as a negated "less than" so that a NaN joint number fails too. With 20
            // bones, 19 passes and 20 throws.
            if (!(j.X < bones && j.Y < bones && j.Z < bones && j.W < bones))
                throw context.Error($"a vertex names a joint outside the skin's {bones}");
        }
        var bindPoses = new Matrix4x4[bones];
        var names = new string[bones];
        for (var i = 0; i < bones; i++)
        {
            // Poses and names are stored in the skin's joint order, so one number in BoneIndices
            // selects the matching entry in both arrays.
            var (joint, inverseBind) = skin.GetJoint(i);
            bindPoses[i] = inverseBind;
            names[i] = GltfFile.NameOf(joint);
        }
        mesh.BindPoses = bindPoses;
        mesh.BoneNames = names;
        mesh.BoneIndices = [.. joints];
        mesh.BoneWeights = [.. weights];
        return mesh;
    }

    /// <summary>
    /// Scales the weights to add up to 1: (2, 1, 1, 0) has the sum 4 and becomes (0.5, 0.25, 0.25,
    /// 0). A vertex whose sum is not positive is bound fully to its first joint, which avoids
    /// dividing by zero.
    /// </summary>
    private static Vector4 Normalized(Vector4 w)
    {
        var sum = w.X + w.Y + w.Z + w.W;
        return sum > 0f ? w / sum : new Vector4(1, 0, 0, 0);
    }

    private static Mesh Checked(ImportContext context, string name, Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices)
    {
        if (indices.Length % 3 != 0)
            throw context.Error("index count is not a multiple of 3");
        foreach (var i in indices)
        {
            // The unsigned cast catches negative indices with the same comparison, as -1 turns
            // into 4294967295.
            if ((uint)i >= (uint)positions.Length)
                throw context.Error($"index {i} is outside the {positions.Length} vertices");
        }
        return new Mesh(name, positions, normals is { Length: > 0 } ? normals : null, uvs is { Length: > 0 } ? uvs : null, indices);
    }
}
