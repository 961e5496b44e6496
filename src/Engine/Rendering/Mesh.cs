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
    private Vector4[] _boneIndices = [];
    private Vector4[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private Bounds[]? _boneBounds;
    private int _boneBoundsVersion = -1;
    private bool _readable = true;
    private bool _released;
    private bool _boneWeightsKnown;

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

    /// <summary>Empty or one per position: up to four bones (indices into <see cref="BindPoses"/>, as floats) moving the vertex.</summary>
    public Vector4[] BoneIndices
    {
        get => Readable(_boneIndices);
        set => _boneIndices = Writable(value);
    }

    /// <summary>Empty or one per position: the weights of <see cref="BoneIndices"/>, summing to 1.</summary>
    public Vector4[] BoneWeights
    {
        get => Readable(_boneWeights);
        set
        {
            _boneWeights = Writable(value);
            _boneWeightsKnown = value.Length > 0;
        }
    }

    /// <summary>Per bone, from the mesh's space into the bone's at bind time (the inverse of the bone's bind placement).</summary>
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set
        {
            _bindPoses = Writable(value);
            _boneBounds = null;
        }
    }

    /// <summary>Per bone, its name, so a renderer can find its bones below the model.</summary>
    public string[] BoneNames { get; set; } = [];

    /// <summary>Whether the mesh carries bone weights and bind poses, so a skinned renderer can deform it.</summary>
    public bool HasBones => _bindPoses.Length > 0 && _boneWeightsKnown;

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

    /// <summary>
    /// For meshes rewritten in place every frame (particles): the arrays were edited, the first sub-mesh draws its
    /// first <paramref name="indexCount"/> indices, and the bounds are given rather than recomputed.
    /// </summary>
    internal void SetDynamicChange(int indexCount, Bounds bounds)
    {
        _indexCounts[0] = Math.Clamp(indexCount, 0, _subMeshes[0].Length);
        Bounds = bounds;
        Version++;
    }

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
        Check(_boneIndices.Length, n, "bone indices", Name);
        Check(_boneWeights.Length, n, "bone weights", Name);
        if (_boneIndices.Length != _boneWeights.Length)
            throw new InvalidOperationException($"Mesh \"{Name}\": {_boneIndices.Length} bone indices for {_boneWeights.Length} bone weights");
        foreach (var b in _boneIndices)
        {
            if (!(b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0 && b.X < _bindPoses.Length && b.Y < _bindPoses.Length && b.Z < _bindPoses.Length && b.W < _bindPoses.Length))
                throw new InvalidOperationException($"Mesh \"{Name}\": a bone index is outside its {_bindPoses.Length} bind poses");
        }
    }

    /// <summary>
    /// Per bone, the bounds in the mesh's space of the vertices it moves (empty bounds at the origin for a bone that
    /// moves none): moved by the bone's skin matrix they hold those vertices posed, so bounds follow the pose without
    /// touching the vertices.
    /// </summary>
    internal Bounds[] BoneBounds()
    {
        if (_boneBounds is not null && (_boneBoundsVersion == Version || !_readable))
            return _boneBounds;
        var min = new Vector3[_bindPoses.Length];
        var max = new Vector3[_bindPoses.Length];
        Array.Fill(min, new Vector3(float.MaxValue));
        Array.Fill(max, new Vector3(float.MinValue));
        var count = Math.Min(_positions.Length, Math.Min(_boneIndices.Length, _boneWeights.Length));
        for (var v = 0; v < count; v++)
        {
            var (i, w) = (_boneIndices[v], _boneWeights[v]);
            Add(min, max, (int)i.X, w.X, _positions[v]);
            Add(min, max, (int)i.Y, w.Y, _positions[v]);
            Add(min, max, (int)i.Z, w.Z, _positions[v]);
            Add(min, max, (int)i.W, w.W, _positions[v]);
        }
        var bounds = new Bounds[_bindPoses.Length];
        for (var b = 0; b < bounds.Length; b++)
            bounds[b] = min[b].X <= max[b].X ? Bounds.FromMinMax(min[b], max[b]) : default;
        _boneBounds = bounds;
        _boneBoundsVersion = Version;
        return bounds;
    }

    private static void Add(Vector3[] min, Vector3[] max, int bone, float weight, Vector3 position)
    {
        if (weight <= 0f || (uint)bone >= (uint)min.Length)
            return;
        min[bone] = Vector3.Min(min[bone], position);
        max[bone] = Vector3.Max(max[bone], position);
    }

    /// <summary>For the device: the arrays to upload. A mesh that is not readable lets them go afterwards.</summary>
    internal MeshData TakeForUpload()
    {
        var data = new MeshData(_positions, _normals, _uv, _uv2, _colors, [.. _subMeshes], _boneIndices, _boneWeights);
        if (!_readable && !_released)
        {
            if (_bindPoses.Length > 0)
                BoneBounds();
            _boneIndices = _boneWeights = [];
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
        _boneIndices = _boneWeights = [];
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
