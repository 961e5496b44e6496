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
    private Material?[] _materials = [];
    private bool[] _isCopy = [];
    private int _index = -1;
    private Bounds _worldBounds;
    private Bounds _boundsOf;
    private int _boundsVersion = -1;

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
                }
            }
            return [.. _materials];
        }
        set => SharedMaterials = value;
    }

    /// <summary>The lightmap slot of <see cref="SceneLighting.Lightmaps"/> this renderer reads, or -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the second uv set into the lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Values that override the materials' for this renderer only.</summary>
    public PropertyBlock? PropertyBlock { get; set; }

    /// <summary>The mesh's bounds placed in the world; kept while neither the placement nor the mesh's bounds change.</summary>
    public virtual Bounds WorldBounds => BoundsOf(Mesh);

    internal ReadOnlySpan<Material?> DrawMaterials => _materials;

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
            r._index = -1;
        _all.Clear();
    }

    protected override void OnEnabled()
    {
        _index = _all.Count;
        _all.Add(this);
    }

    protected override void OnDisabled()
    {
        if (_index < 0 || _index >= _all.Count || _all[_index] != this)
            return;
        // Swap-remove keeps disabling cheap with thousands of renderers; draw order comes from sorting anyway.
        var last = _all[^1];
        _all[_index] = last;
        last._index = _index;
        _all.RemoveAt(_all.Count - 1);
        _index = -1;
    }
}
