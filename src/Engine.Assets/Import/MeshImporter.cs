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
        var bytes = context.Bytes;
        if (bytes.AsSpan().StartsWith("glTF"u8))
            return Task.FromResult<object>(FromGltf(context, () => ModelRoot.ParseGLB(bytes)));
        var root = JsonAsset.Parse(context);
        if (root["asset"] is JsonObject && root["meshes"] is JsonArray)
            return Task.FromResult<object>(FromGltf(context, () => ModelRoot.ReadGLB(new MemoryStream(GltfAsGlb(bytes)))));
        return Task.FromResult<object>(FromJson(context, root));
    }

    private static Mesh FromJson(ImportContext context, JsonObject root)
    {
        var p = JsonAsset.Floats(context, root["positions"] ?? throw context.Error("a mesh needs 'positions'"), "positions");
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
        var indices = root["indices"] is { } iNode
            ? [.. JsonAsset.Floats(context, iNode, "indices").Select(f => (int)f)]
            : Enumerable.Range(0, positions.Length).ToArray();
        return Checked(context, JsonAsset.String(context, root, "name") ?? context.Name, positions, normals, uvs, indices);
    }

    private static Mesh FromGltf(ImportContext context, Func<ModelRoot> read)
    {
        ModelRoot model;
        try
        {
            model = read();
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw context.Error($"cannot read glTF: {ex.Message}", ex);
        }
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var source = model.LogicalMeshes.FirstOrDefault() ?? throw context.Error("glTF file has no mesh");
        foreach (var primitive in source.Primitives)
        {
            var pos = primitive.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw context.Error("glTF primitive has no POSITION");
            var start = positions.Count;
            positions.AddRange(pos);
            var nrm = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            normals.AddRange(nrm is { Count: var nc } && nc == pos.Count ? nrm : Enumerable.Repeat(Transform.WorldUp, pos.Count));
            var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            uvs.AddRange(uv is { Count: var uc } && uc == pos.Count ? uv : Enumerable.Repeat(Vector2.Zero, pos.Count));
            var idx = primitive.GetIndices();
            if (idx is null)
                indices.AddRange(Enumerable.Range(start, pos.Count));
            else
                indices.AddRange(idx.Select(i => start + (int)i));
        }
        return Checked(context, source.Name ?? context.Name, [.. positions], [.. normals], [.. uvs], [.. indices]);
    }

    private static Mesh Checked(ImportContext context, string name, Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices)
    {
        if (indices.Length % 3 != 0)
            throw context.Error("index count is not a multiple of 3");
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
                throw context.Error($"index {i} is outside the {positions.Length} vertices");
        }
        return new Mesh(name, positions, normals is { Length: > 0 } ? normals : null, uvs is { Length: > 0 } ? uvs : null, indices);
    }

    // A .gltf with data-URI buffers is wrapped into a GLB container so no file system is needed to resolve it.
    private static byte[] GltfAsGlb(byte[] json)
    {
        var padded = (json.Length + 3) & ~3;
        var glb = new byte[12 + 8 + padded];
        "glTF"u8.CopyTo(glb);
        BitConverter.TryWriteBytes(glb.AsSpan(4), 2u);
        BitConverter.TryWriteBytes(glb.AsSpan(8), (uint)glb.Length);
        BitConverter.TryWriteBytes(glb.AsSpan(12), (uint)padded);
        "JSON"u8.CopyTo(glb.AsSpan(16));
        json.CopyTo(glb.AsSpan(20));
        glb.AsSpan(20 + json.Length).Fill((byte)' ');
        return glb;
    }
}
