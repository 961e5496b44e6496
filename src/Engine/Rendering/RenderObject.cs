namespace Engine;

/// <summary>
/// Base of the rendering assets (shaders, materials, meshes, textures): a name and an explicit end of
/// life. <see cref="Destroy"/> is deferred to the end of the frame like scene objects';
/// <see cref="DestroyImmediately"/> is for code that runs without a frame loop. Destroying releases the
/// GPU side at once through the render device.
/// </summary>
public abstract class RenderObject
{
    private static readonly List<RenderObject> _pendingDestroy = [];
    private bool _destroyRequested;

    protected RenderObject(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The render device's own data for this object (GPU handles), kept by the device that made it.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(RenderObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj._destroyRequested)
            return;
        obj._destroyRequested = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediately(RenderObject? obj) => obj?.DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Lets go of what the object holds beyond its GPU side; called once.</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        try
        {
            OnDestroyed();
        }
        finally
        {
            SceneRendering.ReleaseDeviceData(this);
        }
    }

    /// <summary>The end of the frame: destroys what was requested during it.</summary>
    internal static void FlushDestroyed()
    {
        for (var i = 0; i < _pendingDestroy.Count; i++)
            _pendingDestroy[i].DestroyNow();
        _pendingDestroy.Clear();
    }
}
