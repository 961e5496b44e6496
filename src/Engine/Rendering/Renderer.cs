using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh at its object's placement with one material per sub-mesh. Shared materials are the
/// assets themselves; reading <see cref="Materials"/> gives the renderer private copies first (made
/// once), so changing them changes this renderer only. Cameras draw enabled renderers on active
/// objects whose layer is in their culling mask.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> _all = [];
    // Parallel to _all: a renderer's record and draw source sit at its index.
    private static CullRecord[] _records = new CullRecord[64];
    private static DrawSource[] _sources = new DrawSource[64];
    private Material?[] _materials = [];
    private bool[] _isCopy = [];
    private int _index = -1;
    private Bounds _worldBounds;
    private Bounds _boundsOf;
    private int _boundsVersion = -1;
    private Renderer? _nextOnTransform;
    private int _lightmapIndex = -1;
    private Vector4 _lightmapScaleOffset = new(1, 1, 0, 0);
    private PropertyBlock? _propertyBlock;

    /// <summary>Enabled renderers on active objects.</summary>
    public static IReadOnlyList<Renderer> All => _all;

    /// <summary>The mesh this renderer draws, if any.</summary>
    public abstract Mesh? Mesh { get; }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                SharedMaterials = [value];
                return;
            }
            _materials[0] = value;
            _isCopy[0] = false;
            MarkStale();
        }
    }

    public Material?[] SharedMaterials
    {
        get => [.. _materials];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = [.. value];
            _isCopy = new bool[_materials.Length];
            MarkStale();
        }
    }

    /// <summary>The first private copy (see <see cref="Materials"/>).</summary>
    public Material? Material
    {
        get => Materials is { Length: > 0 } m ? m[0] : null;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its shared materials, made on first use and kept.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++)
            {
                if (_materials[i] is { } shared && !_isCopy[i])
                {
                    _materials[i] = new Material(shared) { Name = shared.Name + " (Instance)" };
                    _isCopy[i] = true;
                    MarkStale();
                }
            }
            return [.. _materials];
        }
        set => SharedMaterials = value;
    }

    /// <summary>The lightmap slot of <see cref="SceneLighting.Lightmaps"/> this renderer reads, or -1 for none.</summary>
    public int LightmapIndex
    {
        get => _lightmapIndex;
        set
        {
            _lightmapIndex = value;
            DrawValuesChanged();
        }
    }

    /// <summary>Scale (x, y) and offset (z, w) of the second uv set into the lightmap.</summary>
    public Vector4 LightmapScaleOffset
    {
        get => _lightmapScaleOffset;
        set
        {
            _lightmapScaleOffset = value;
            DrawValuesChanged();
        }
    }

    /// <summary>Values that override the materials' for this renderer only.</summary>
    public PropertyBlock? PropertyBlock
    {
        get => _propertyBlock;
        set
        {
            _propertyBlock = value;
            DrawValuesChanged();
        }
    }

    /// <summary>Moves on whenever any renderer's property block or lightmap values are set.</summary>
    internal static int DrawValuesVersion { get; private set; }

    /// <summary>The mesh's bounds placed in the world; kept while neither the placement nor the mesh's bounds change.</summary>
    public virtual Bounds WorldBounds => BoundsOf(Mesh);

    internal ReadOnlySpan<Material?> DrawMaterials => _materials;

    /// <summary>Whether culling reads this renderer itself every frame (its mesh or bounds change on their own) instead of its record.</summary>
    private protected virtual bool CullsLive => true;

    /// <summary>The records of <see cref="All"/>, at the same indices.</summary>
    internal static Span<CullRecord> Records => _records.AsSpan(0, _all.Count);

    /// <summary>The draw sources of <see cref="All"/>, at the same indices.</summary>
    internal static Span<DrawSource> Sources => _sources.AsSpan(0, _all.Count);

    /// <summary>Brings a stale record and its draw source up to date from the renderer.</summary>
    internal static void Refresh(ref CullRecord record, ref DrawSource source)
    {
        ReadDrawSource(ref source);
        var renderer = source.Renderer;
        var mesh = renderer.Mesh;
        record.LayerBit = 1 << renderer.SceneObject.Layer;
        record.Mesh = mesh;
        record.LocalBounds = mesh?.Bounds ?? default;
        record.WorldBounds = record.LocalBounds.Transform(source.Model);
        record.Stale = false;
    }

    /// <summary>Fills a draw source with the placement, materials and draw values its renderer holds now.</summary>
    internal static void ReadDrawSource(ref DrawSource source)
    {
        var renderer = source.Renderer;
        source.Model = renderer.Transform.LocalToWorld;
        source.Materials = renderer._materials;
        source.Properties = renderer._propertyBlock;
        source.LightmapIndex = renderer._lightmapIndex;
        source.LightmapScaleOffset = renderer._lightmapScaleOffset;
    }

    /// <summary>Something culling reads changed: the record is made again before the next walk uses it.</summary>
    internal void MarkStale()
    {
        if (_index >= 0)
            _records[_index].Stale = true;
    }

    private void DrawValuesChanged()
    {
        MarkStale();
        DrawValuesVersion++;
    }

    /// <summary>Marks the records of every renderer on a transform's object stale (a move, a new layer, a new mesh).</summary>
    internal static void MarkStale(Renderer? first)
    {
        for (var r = first; r is not null; r = r._nextOnTransform)
            r.MarkStale();
    }

    /// <summary>What culling needs, in one call: the mesh drawn and the world bounds.</summary>
    internal virtual Bounds CullBounds(out Mesh? mesh)
    {
        mesh = Mesh;
        return WorldBounds;
    }

    private protected Bounds BoundsOf(Mesh? mesh)
    {
        var transform = Transform;
        if (mesh is null)
            return new Bounds(transform.Position, Vector3.Zero);
        var local = mesh.Bounds;
        // A placement change always moves the version on, so an equal version means the same placement.
        if (transform.WorldVersion != _boundsVersion || local != _boundsOf)
        {
            _worldBounds = local.Transform(transform.LocalToWorld);
            _boundsOf = local;
            _boundsVersion = transform.WorldVersion;
        }
        return _worldBounds;
    }

    internal static void ResetAll()
    {
        foreach (var r in _all)
        {
            r._index = -1;
            r.Transform.FirstRenderer = null;
            r._nextOnTransform = null;
        }
        _all.Clear();
        Array.Clear(_records);
        Array.Clear(_sources);
    }

    protected override void OnEnabled()
    {
        _index = _all.Count;
        _all.Add(this);
        if (_index == _records.Length)
        {
            Array.Resize(ref _records, _index * 2);
            Array.Resize(ref _sources, _index * 2);
        }
        _records[_index] = new CullRecord { Live = CullsLive, Stale = true };
        _sources[_index] = new DrawSource { Renderer = this, Instanced = this is InstancedMeshRenderer, Materials = [] };
        var transform = Transform;
        _nextOnTransform = transform.FirstRenderer;
        transform.FirstRenderer = this;
    }

    protected override void OnDisabled()
    {
        if (_index < 0 || _index >= _all.Count || _all[_index] != this)
            return;
        // Swap-remove keeps disabling cheap with thousands of renderers; draw order comes from sorting anyway.
        var last = _all[^1];
        _all[_index] = last;
        _records[_index] = _records[_all.Count - 1];
        _sources[_index] = _sources[_all.Count - 1];
        last._index = _index;
        _all.RemoveAt(_all.Count - 1);
        _records[_all.Count] = default;
        _sources[_all.Count] = default;
        _index = -1;
        var transform = Transform;
        if (transform.FirstRenderer == this)
            transform.FirstRenderer = _nextOnTransform;
        else
        {
            var r = transform.FirstRenderer;
            while (r is not null && r._nextOnTransform != this)
                r = r._nextOnTransform;
            if (r is not null)
                r._nextOnTransform = _nextOnTransform;
        }
        _nextOnTransform = null;
    }
}
