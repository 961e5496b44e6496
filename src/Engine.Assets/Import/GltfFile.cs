using SharpGLTF.Schema2;

namespace Engine;

/// <summary>Reading glTF content (binary .glb, or .gltf with embedded buffers) for the mesh, clip and template importers.</summary>
internal static class GltfFile
{
    /// <summary>A binary glTF, or a JSON one (an "asset" object at the top, which none of our JSON formats has).</summary>
    public static bool IsGltf(ImportContext context, out System.Text.Json.Nodes.JsonObject? json)
    {
        json = null;
        if (context.Bytes.AsSpan().StartsWith("glTF"u8))
            return true;
        json = JsonAsset.Parse(context);
        return json["asset"] is System.Text.Json.Nodes.JsonObject;
    }

    public static ModelRoot Read(ImportContext context)
    {
        var bytes = context.Bytes;
        try
        {
            return bytes.AsSpan().StartsWith("glTF"u8) ? ModelRoot.ParseGLB(bytes) : ModelRoot.ReadGLB(new MemoryStream(AsGlb(bytes)));
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw context.Error($"cannot read glTF: {ex.Message}", ex);
        }
    }

    /// <summary>The node's path below the model: the names of its ancestors and its own, joined by '/'.</summary>
    public static string PathOf(Node node)
    {
        var names = new List<string>();
        for (var n = node; n is not null; n = n.VisualParent)
            names.Add(NameOf(n));
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Unnamed nodes are named after their index, so every node has a path.</summary>
    public static string NameOf(Node node) => string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name;

    // A .gltf with data-URI buffers is wrapped into a GLB container so no file system is needed to resolve it.
    private static byte[] AsGlb(byte[] json)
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
