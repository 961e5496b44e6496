namespace Engine;

/// <summary>A mesh on the GPU: one vertex array with a buffer per attribute and one index buffer holding every sub-mesh.</summary>
internal sealed class GlMeshData(GlResourceTable owner)
{
    public GlResourceTable Owner { get; } = owner;

    public uint VertexArray { get; set; }

    public uint[] Buffers { get; set; } = [];

    /// <summary>Start (in indices) and count of each sub-mesh in the index buffer.</summary>
    public (int Start, int Count)[] SubMeshes { get; set; } = [];

    public int Version { get; set; } = -1;

    public bool HasNormals { get; set; }

    public bool HasUv { get; set; }

    public bool HasUv2 { get; set; }

    public bool HasColors { get; set; }

    public bool HasBones { get; set; }
}
