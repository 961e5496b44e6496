namespace ZD;

/// <summary>Base class of objects recycled through <see cref="ObjectPool"/>: <see cref="Dispose"/> hands the object back.</summary>
public class DisposObj
{
    public static long _ID;

    /// <summary>Identity given by the latest <see cref="Init"/>.</summary>
    public long id;

    public bool IsDisposed;

    /// <summary>Arguments handed over by <see cref="ObjectPool.Fetch(Type, object[])"/>.</summary>
    public object?[]? argvs;

    public void Init()
    {
        IsDisposed = false;
        id = _ID++;
        Reset();
    }

    public virtual void Reset()
    {
    }

    public virtual void Dispose()
    {
        if (IsDisposed)
            return;
        argvs = null;
        IsDisposed = true;
        ObjectPool.Recycle(this);
    }
}
