using System.Numerics;

namespace Engine;

/// <summary>
/// A renderer holding its own mesh and the bones that deform it. Each frame it draws, the bones' placements
/// become skin matrices (mesh space to the renderer's space) that the device applies on the GPU, and its
/// bounds follow the pose. Bones not given are found by the mesh's bone names below the animated model.
/// A mesh without bone weights, or a renderer without bones, draws in its bind pose.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The most bones one draw can carry (the size of the shaders' bone array).</summary>
    public const int MaxBones = 64;

    private Mesh? _mesh;
    private Transform[] _bones = [];
    private Matrix4x4[] _skin = [];
    private Bounds _localBounds;
    private int _frame = -1;
    private int _boundsFrame = -1;
    private bool _warned;

    public Mesh? SharedMesh
    {
        get => _mesh is { IsDestroyed: false } ? _mesh : null;
        set
        {
            _mesh = value;
            _frame = -1;
        }
    }

    public override Mesh? Mesh => SharedMesh;

    /// <summary>The bones, one per bind pose of the mesh.</summary>
    public Transform[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            _frame = -1;
        }
    }

    public Transform? RootBone { get; set; }

    /// <summary>Skin matrices of the pose last computed, one per bone; empty when the renderer draws its bind pose.</summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices => _skin;

    /// <summary>Whether draws deform the mesh by <see cref="SkinMatrices"/>.</summary>
    public bool IsSkinned => _skin.Length > 0;

    /// <summary>The posed bounds (worked out once per frame, when culling first asks), placed in the world.</summary>
    public override Bounds WorldBounds
    {
        get
        {
            UpdateSkin();
            if (_boundsFrame != _frame)
            {
                _boundsFrame = _frame;
                _localBounds = PosedBounds();
            }
            return _localBounds.Transform(Transform.LocalToWorld);
        }
    }

    /// <summary>Computes the skin matrices now (they are otherwise computed once per frame, when first needed).</summary>
    public void UpdateSkin(bool force = false)
    {
        if (!force && _frame == EngineTime.FrameCount)
            return;
        _frame = EngineTime.FrameCount;
        _boundsFrame = -1;
        if (SharedMesh is not { } mesh || !mesh.HasBones || !FindBones(mesh))
        {
            _skin = [];
            return;
        }
        var count = Math.Min(mesh.BindPoses.Length, MaxBones);
        if (_skin.Length != count)
            _skin = new Matrix4x4[count];
        var toLocal = Transform.WorldToLocal;
        var bindPoses = mesh.BindPoses;
        for (var i = 0; i < count; i++)
            _skin[i] = bindPoses[i] * _bones[i].LocalToWorld * toLocal;
    }

    // Each bone's box of the vertices it moves, moved by its skin matrix; together they hold the posed mesh.
    private Bounds PosedBounds()
    {
        if (SharedMesh is not { } mesh)
            return default;
        if (_skin.Length == 0)
            return mesh.Bounds;
        var boneBounds = mesh.BoneBounds();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < _skin.Length && i < boneBounds.Length; i++)
        {
            var b = boneBounds[i];
            if (b.Extents == Vector3.Zero && b.Center == Vector3.Zero)
                continue;
            var posed = b.Transform(_skin[i]);
            min = Vector3.Min(min, posed.Min);
            max = Vector3.Max(max, posed.Max);
        }
        return min.X <= max.X ? Bounds.FromMinMax(min, max) : mesh.Bounds;
    }

    private bool FindBones(Mesh mesh)
    {
        var needed = mesh.BindPoses.Length;
        if (needed > MaxBones && !_warned)
        {
            _warned = true;
            EngineLog.Warning($"Skinned mesh \"{mesh.Name}\" has {needed} bones; only the first {MaxBones} deform it");
        }
        if (_bones.Length >= needed && !AnyGone())
            return true;
        if (mesh.BoneNames.Length < needed)
            return false;
        var root = ModelRoot();
        var found = new Transform[needed];
        for (var i = 0; i < needed; i++)
        {
            if (FindByName(root, mesh.BoneNames[i]) is not { } t)
                return false;
            found[i] = t;
        }
        _bones = found;
        return true;
    }

    private bool AnyGone()
    {
        foreach (var b in _bones)
        {
            if (b is null || b.SceneObject.IsDestroyed)
                return true;
        }
        return false;
    }

    // The nearest ancestor with an animator is the model; without one, the top of the hierarchy.
    private Transform ModelRoot()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Animator>() is not null)
                return t;
            if (t.Parent is null)
                return t;
        }
        return Transform;
    }

    private static Transform? FindByName(Transform root, string name)
    {
        if (root.SceneObject.Name == name)
            return root;
        for (var i = 0; i < root.ChildCount; i++)
        {
            if (FindByName(root.GetChild(i), name) is { } found)
                return found;
        }
        return null;
    }
}
