using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry: positions with optional normals, two uv sets and colours, and one index list per
/// sub-mesh (each drawn with its own material). Bounds follow the positions. <see cref="Upload"/> sends
/// it to the GPU; a mesh not kept readable lets its arrays go once the device has them.
/// </summary>
public sealed class Mesh : RenderObject
{
    private readonly List<int[]> _subMeshes = [];
    private readonly List<int> _indexCounts = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private bool _readable = true;
    private bool _released;

    public Mesh(string name = "Mesh")
        : base(name)
    {
    }

    /// <summary>A single sub-mesh of triangles.</summary>
    public Mesh(string name, Vector3[] positions, Vector3[]? normals, Vector2[]? uv, int[] indices)
        : base(name)
    {
        Positions = positions;
        Normals = normals ?? [];
        Uv = uv ?? [];
        SetIndices(indices, 0);
    }

    public bool IsReadable => _readable;

    public Vector3[] Positions
    {
        get => Readable(_positions);
        set
        {
            _positions = Writable(value);
            VertexCount = value.Length;
            Bounds = Bounds.Around(_positions);
        }
    }

    /// <summary>Empty or one per position.</summary>
    public Vector3[] Normals
    {
        get => Readable(_normals);
        set => _normals = Writable(value);
    }

    public Vector2[] Uv
    {
        get => Readable(_uv);
        set => _uv = Writable(value);
    }

    /// <summary>The second uv set (lightmaps).</summary>
    public Vector2[] Uv2
    {
        get => Readable(_uv2);
        set => _uv2 = Writable(value);
    }

    public Color[] Colors
    {
        get => Readable(_colors);
        set => _colors = Writable(value);
    }

    public int VertexCount { get; private set; }

    public int SubMeshCount => _subMeshes.Count;

    public Bounds Bounds { get; set; }

    /// <summary>Changes with every edit, so the device uploads again.</summary>
    public int Version { get; private set; }

    /// <summary>Triangles of a sub-mesh: three indices each, every one a vertex of the mesh. Sub-meshes in between are made empty.</summary>
    public void SetIndices(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (!_readable)
            throw new InvalidOperationException($"Mesh \"{Name}\" is not readable");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)_positions.Length)
                throw new ArgumentException($"index {i} is outside the mesh's {_positions.Length} vertices", nameof(indices));
        }
        SetSubMeshCount(Math.Max(SubMeshCount, subMesh + 1));
        _subMeshes[subMesh] = [.. indices];
        _indexCounts[subMesh] = indices.Length;
        Version++;
    }

    public int[] GetIndices(int subMesh) => [.. Readable(_subMeshes[subMesh])];

    /// <summary>Indices of a sub-mesh; known after the arrays are gone too.</summary>
    public int IndexCount(int subMesh) => _indexCounts[subMesh];

    public void SetSubMeshCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (!_readable)
            throw new InvalidOperationException($"Mesh \"{Name}\" is not readable");
        while (_subMeshes.Count > count)
        {
            _subMeshes.RemoveAt(_subMeshes.Count - 1);
            _indexCounts.RemoveAt(_indexCounts.Count - 1);
        }
        while (_subMeshes.Count < count)
        {
            _subMeshes.Add([]);
            _indexCounts.Add(0);
        }
        Version++;
    }

    public void RecalculateBounds() => Bounds = Bounds.Around(Readable(_positions));

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Readable(_positions).Length];
        foreach (var indices in _subMeshes)
        {
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                var (a, b, c) = (indices[t], indices[t + 1], indices[t + 2]);
                // Front faces wind clockwise seen from outside, so this cross product points outwards.
                var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Transform.WorldUp;
        Normals = normals;
    }

    /// <summary>Sends the mesh to the GPU now (when a device is there); unless <paramref name="keepReadable"/>, the arrays go once it has them.</summary>
    public void Upload(bool keepReadable)
    {
        Validate();
        _readable = keepReadable;
        SceneRendering.Device?.Upload(this);
    }

    /// <summary>Throws when the arrays do not fit together.</summary>
    public void Validate()
    {
        var n = _positions.Length;
        static void Check(int length, int n, string what, string name)
        {
            if (length != 0 && length != n)
                throw new InvalidOperationException($"Mesh \"{name}\": {length} {what} for {n} positions");
        }
        Check(_normals.Length, n, "normals", Name);
        Check(_uv.Length, n, "uvs", Name);
        Check(_uv2.Length, n, "second uvs", Name);
        Check(_colors.Length, n, "colours", Name);
    }

    /// <summary>For the device: the arrays to upload. A mesh that is not readable lets them go afterwards.</summary>
    internal MeshData TakeForUpload()
    {
        var data = new MeshData(_positions, _normals, _uv, _uv2, _colors, [.. _subMeshes]);
        if (!_readable && !_released)
        {
            _released = true;
            _positions = _normals = [];
            _uv = _uv2 = [];
            _colors = [];
            for (var i = 0; i < _subMeshes.Count; i++)
                _subMeshes[i] = [];
        }
        return data;
    }

    protected override void OnDestroyed()
    {
        _positions = _normals = [];
        _uv = _uv2 = [];
        _colors = [];
        _subMeshes.Clear();
        _indexCounts.Clear();
    }

    private T[] Readable<T>(T[] array) => _readable ? array : throw new InvalidOperationException($"Mesh \"{Name}\" is not readable");

    private T[] Writable<T>(T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!_readable)
            throw new InvalidOperationException($"Mesh \"{Name}\" is not readable");
        Version++;
        return value;
    }
}
