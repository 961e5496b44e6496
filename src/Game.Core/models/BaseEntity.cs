using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// Base of the game's world entities: a pooled object that owns one scene object from
/// <see cref="SceneObjectPool"/> and offers its placement with plain float arguments. Operations that
/// need the transform do nothing without one.
/// </summary>
public abstract class BaseEntity : DisposObj
{
    protected Vector3 _tempPoint1 = Vector3.Zero;
    protected Quaternion _tempQuaternion = Quaternion.Identity;
    private Transform? _parent;
    private int _layer;
    private string? _sceneObjectName;
    private Transform? _transform;

    public SceneObject? sceneObject;

    public override void Reset()
    {
        base.Reset();
        layer = Layers.NameToLayer("Default");
        CreateSceneObject("BaseEntity");
        SetActive(true);
    }

    public virtual void CreateSceneObject(string name)
    {
        _sceneObjectName = name;
        sceneObject = SceneObjectPool.Get();
        sceneObject.Name = name;
        _transform = sceneObject.Transform;
        _transform.Rotation = Quaternion.Identity;
        // A recycled object keeps the layer of its last owner; it takes this entity's.
        ZDEngineEx.SetLayer(_transform, _layer, allChild: true);
    }

    public virtual string Name
    {
        set
        {
            if (sceneObject is { IsDestroyed: false } so)
                so.Name = value;
            _sceneObjectName = value;
        }
    }

    /// <summary>The scene object's transform; when the object was destroyed under a live entity, it is made again under the same name and parent.</summary>
    public virtual Transform? transform
    {
        get
        {
            if ((_transform is null || _transform.SceneObject.IsDestroyed) && !IsDisposed && _sceneObjectName is not null)
            {
                CreateSceneObject(_sceneObjectName);
                if (_parent is not null)
                    Parent = _parent;
            }
            return _transform;
        }
        set
        {
            _transform = value;
            sceneObject = value?.SceneObject;
        }
    }

    /// <summary>Re-parents with zero local position, unit scale and no rotation.</summary>
    public virtual Transform? Parent
    {
        get => _parent;
        set
        {
            _parent = value;
            if (transform is { } t && (value is null || !value.SceneObject.IsDestroyed))
                ZDEngineEx.SetParentOEx(t, value);
        }
    }

    public virtual Vector3 position
    {
        get => transform?.Position ?? Vector3.Zero;
        set
        {
            if (transform is { } t)
                t.Position = value;
        }
    }

    public virtual bool activeInHierarchy => sceneObject is { IsDestroyed: false } so && so.ActiveInHierarchy;

    /// <summary>Applies to the scene object and all its descendants.</summary>
    public virtual int layer
    {
        get => _layer;
        set
        {
            _layer = value;
            if (_transform is { } t && !t.SceneObject.IsDestroyed)
                ZDEngineEx.SetLayer(t, value, allChild: true);
        }
    }

    public virtual void SetLayer(int layer) => this.layer = layer;

    public virtual void SetActive(bool active)
    {
        if (sceneObject is { IsDestroyed: false } so)
            so.SetActive(active);
    }

    public virtual float GetPosition(out float y, out float z)
    {
        var p = transform?.Position ?? Vector3.Zero;
        (y, z) = (p.Y, p.Z);
        return p.X;
    }

    public virtual float GetLocalPosition(out float y, out float z)
    {
        var p = transform?.LocalPosition ?? Vector3.Zero;
        (y, z) = (p.Y, p.Z);
        return p.X;
    }

    public virtual void SetPosition(float x, float y, float z, bool isLocal)
    {
        if (transform is not { } t)
            return;
        if (isLocal)
            t.LocalPosition = new Vector3(x, y, z);
        else
            t.Position = new Vector3(x, y, z);
    }

    public virtual float GetRotation(out float y, out float z, out float w)
    {
        var q = transform?.Rotation ?? Quaternion.Identity;
        (y, z, w) = (q.Y, q.Z, q.W);
        return q.X;
    }

    /// <summary>The yaw in degrees, in [0, 360).</summary>
    public virtual float EulerAnglesY => transform?.EulerAngles.Y ?? 0f;

    public virtual float GetForward(out float y, out float z)
    {
        var f = transform?.Forward ?? Vector3.UnitZ;
        (y, z) = (f.Y, f.Z);
        return f.X;
    }

    /// <summary>Euler angles in degrees.</summary>
    public virtual void SetRotation(float x, float y, float z, bool isLocal)
    {
        if (transform is not { } t)
            return;
        if (isLocal)
            t.LocalEulerAngles = new Vector3(x, y, z);
        else
            t.EulerAngles = new Vector3(x, y, z);
    }

    public virtual void SetRotation(float x, float y, float z, float w, bool isLocal)
    {
        if (transform is not { } t)
            return;
        if (isLocal)
            t.LocalRotation = new Quaternion(x, y, z, w);
        else
            t.Rotation = new Quaternion(x, y, z, w);
    }

    /// <summary>Turns the world rotation towards the target by the frame's delta time times <paramref name="speed"/>, never past it.</summary>
    public virtual void SlerpRotation(float x, float y, float z, float w, float speed)
    {
        if (transform is { } t)
            t.Rotation = Quaternion.Slerp(t.Rotation, new Quaternion(x, y, z, w), Math.Clamp(EngineTime.DeltaTime * speed, 0f, 1f));
    }

    /// <summary>Looks at the point; with <paramref name="isLocal"/> at the entity's own height instead of <paramref name="y"/>.</summary>
    public virtual void LookAt(float x, float y, float z, bool isLocal)
    {
        if (transform is not { } t)
            return;
        t.LookAt(new Vector3(x, isLocal ? t.Position.Y : y, z));
    }

    public virtual void LookAtDir(float x, float y, float z)
    {
        if (transform is { } t)
            t.LookAt(t.Position + new Vector3(x, y, z));
    }

    public virtual float TransformPoint(float x, float y, float z, out float wy, out float wz)
    {
        var p = transform is { } t ? t.TransformPoint(new Vector3(x, y, z)) : Vector3.Zero;
        (wy, wz) = (p.Y, p.Z);
        return p.X;
    }

    /// <summary>Looks at the point equal to its own forward vector: a point near the world origin, not a direction.</summary>
    public virtual void LookAtForward()
    {
        if (transform is { } t)
            t.LookAt(t.Forward);
    }

    public virtual void SetScale(float x, float y, float z)
    {
        if (transform is { } t)
            t.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>Adds to the world position.</summary>
    public virtual void OffSetPos(float x, float y, float z)
    {
        if (transform is { } t)
            t.Position += new Vector3(x, y, z);
    }

    public abstract void OnFrame(float deltaTime, float time);

    public virtual void OnLateFrame(float deltaTime, float time)
    {
    }

    public virtual void Dead()
    {
    }

    /// <summary>Hands the scene object back to the pool, forgets it, then the pooled object's own dispose.</summary>
    public override void Dispose()
    {
        if (IsDisposed)
            return;
        if (sceneObject is { IsDestroyed: false } so)
            SceneObjectPool.Add(so);
        sceneObject = null;
        _transform = null;
        _parent = null;
        _layer = 0;
        base.Dispose();
    }
}
