using System.Numerics;

namespace Engine;

/// <summary>A triangle mesh in the object's local space; rays hit both faces of each triangle.</summary>
public sealed class MeshCollider : Collider
{
    private TriangleTree? _tree;
    private Mesh? _mesh;

    /// <summary>The shape as a mesh (every sub-mesh), read when set: set it again after changing the mesh. It must be readable.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (value is null)
            {
                _tree = null;
            }
            else
            {
                var indices = new List<int>();
                for (var i = 0; i < value.SubMeshCount; i++)
                    indices.AddRange(value.GetIndices(i));
                SetMesh(value.Positions, indices);
            }
            _mesh = value;
        }
    }

    public int TriangleCount => _tree?.TriangleCount ?? 0;

    /// <summary>
    /// Sets the mesh: <paramref name="triangles"/> holds three vertex indices per triangle. Throws
    /// <see cref="ArgumentException"/> for a count that is not a multiple of three or an index outside the vertices.
    /// </summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0)
            throw new ArgumentException($"{triangles.Count} indices do not make whole triangles", nameof(triangles));
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertices.Count)
                throw new ArgumentException($"Vertex index {index} is outside the {vertices.Count} vertices", nameof(triangles));
        }
        _tree = triangles.Count == 0 ? null : new TriangleTree(vertices, triangles);
        _mesh = null;
    }

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        if (_tree is null)
        {
            t = 0;
            normal = default;
            return false;
        }
        return _tree.Raycast(origin, direction, maxT, out t, out normal);
    }
}
