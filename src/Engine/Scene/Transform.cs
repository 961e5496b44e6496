using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, and the
/// children in order. Coordinates are left-handed with Y up: +X is right, +Y up and +Z forward, so a
/// camera looks along its +Z. Matrices follow System.Numerics' row-vector convention
/// (<c>world = Vector3.Transform(local, LocalToWorld)</c>, scale then rotation then translation).
/// World values are computed on demand and cached until this transform or an ancestor changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _rotation;
    private bool _rotationDirty = true;

    /// <summary>The first enabled renderer on this object (they are chained); moves mark their cull records stale.</summary>
    internal Renderer? FirstRenderer;

    /// <summary>The world's up direction, +Y.</summary>
    public static readonly Vector3 WorldUp = new(0, 1, 0);

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value);
    }

    /// <summary>The topmost ancestor, or this transform when it has no parent.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Position among the parent's children (or among the scene's root objects).</summary>
    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene.IndexOfRoot(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Sets local position, rotation and scale at once (the animator's write, one invalidation).</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale) => SetNormalizedLocalPose(position, Quaternion.Normalize(rotation), scale);

    /// <summary>As <see cref="SetLocalPose"/>, for a rotation the caller has normalised already (sampled clips).</summary>
    internal void SetNormalizedLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        Invalidate();
    }

    public Vector3 LocalEulerAngles
    {
        get => RotationMath.ToEuler(_localRotation);
        set => LocalRotation = RotationMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            if (_rotationDirty)
            {
                _rotation = _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
                _rotationDirty = false;
            }
            return _rotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => RotationMath.ToEuler(Rotation);
        set => Rotation = RotationMath.FromEuler(value);
    }

    /// <summary>The world scale, read axis by axis; exact while no ancestor combines rotation with uneven scale.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Changes whenever the world placement may have changed, so caches of values derived from it know when to refresh.</summary>
    internal int WorldVersion { get; private set; }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal))
                    _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>The world direction of local +Z; setting it turns the object to face that way, keeping world up.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = RotationMath.Look(value, WorldUp);
    }

    public Vector3 Up => Vector3.Transform(WorldUp, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of its scene), last among the
    /// children. With <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay
    /// as they were; without it the local values stay. A parent in another scene brings the object into that scene.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent)
            return;
        for (var t = parent; t is not null; t = t._parent)
        {
            if (t == this)
                throw new ArgumentException($"\"{parent!.SceneObject.Name}\" cannot become the parent of its own ancestor \"{SceneObject.Name}\"", nameof(parent));
        }
        if (parent is not null && parent.SceneObject.IsDestroyed)
            throw new ArgumentException($"\"{parent.SceneObject.Name}\" is destroyed", nameof(parent));

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (_parent is not null)
            _parent._children.Remove(this);
        else
            SceneObject.Scene.RemoveRoot(SceneObject);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (parent.SceneObject.Scene != SceneObject.Scene)
                SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.Scene.AddRoot(SceneObject);
        }

        Invalidate();
        if (keepWorldPlacement)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(scale.X, parentScale.X, _localScale.X), Divide(scale.Y, parentScale.Y, _localScale.Y), Divide(scale.Z, parentScale.Z, _localScale.Z));
        }
        SceneObject.OnParentChanged();
    }

    /// <summary>Finds a descendant by a path of child names separated by '/', e.g. "Body/Head".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>, its up leaning to <paramref name="worldUp"/> (default +Y).</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
            return;
        Rotation = RotationMath.Look(direction, worldUp ?? WorldUp);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Turns by Euler angles in degrees, about the object's own axes or (with <paramref name="worldSpace"/>) the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = RotationMath.FromEuler(eulerDegrees);
        if (worldSpace)
            Rotation = delta * Rotation;
        else
            LocalRotation = _localRotation * delta;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>Rotates a local direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a local vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);

    internal IReadOnlyList<Transform> Children => _children;

    internal void DetachForDestroy()
    {
        if (_parent is not null)
            _parent._children.Remove(this);
        else
            SceneObject.Scene.RemoveRoot(SceneObject);
        _parent = null;
    }

    private static float Divide(float value, float by, float fallback) => MathF.Abs(by) > 1e-12f ? value / by : fallback;

    private void Invalidate()
    {
        // A dirty transform's descendants are dirty too, so the walk can stop there.
        if (_worldDirty)
            return;
        _worldDirty = _inverseDirty = true;
        WorldVersion++;
        Renderer.MarkStale(FirstRenderer);
        var children = _children;
        for (var i = 0; i < children.Count; i++)
            children[i].Invalidate();
    }

    // The clean case stays small enough to inline into every world-space getter.
    private void UpdateWorld()
    {
        if (_worldDirty)
            RecomputeWorld();
    }

    private void RecomputeWorld()
    {
        // Scale, then rotation, then translation, without the two matrix products: scaled rotation rows, translation row.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var (sx, sy, sz) = (_localScale.X, _localScale.Y, _localScale.Z);
        (local.M11, local.M12, local.M13) = (local.M11 * sx, local.M12 * sx, local.M13 * sx);
        (local.M21, local.M22, local.M23) = (local.M21 * sy, local.M22 * sy, local.M23 * sy);
        (local.M31, local.M32, local.M33) = (local.M31 * sz, local.M32 * sz, local.M33 * sz);
        (local.M41, local.M42, local.M43) = (_localPosition.X, _localPosition.Y, _localPosition.Z);
        if (_parent is { } parent)
        {
            parent.UpdateWorld();
            _localToWorld = local * parent._localToWorld;
        }
        else
        {
            _localToWorld = local;
        }
        // The world rotation is worked out when asked for: bones are moved every frame and rarely asked.
        _rotationDirty = true;
        _worldDirty = false;
        _inverseDirty = true;
    }
}
