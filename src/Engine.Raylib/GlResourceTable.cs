namespace Engine;

/// <summary>
/// The render objects whose GPU data one device made. Device data carries its table as owner, so a device
/// never frees or reuses what another device (an earlier window) made.
/// </summary>
internal sealed class GlResourceTable
{
    private readonly HashSet<RenderObject> _held = [];

    public IReadOnlyCollection<RenderObject> Held => _held;

    /// <summary>
    /// The object's device data of this table, made by <paramref name="make"/> (and held) when there is none yet.
    /// The factory gets the table, so callers pass a static lambda and a frame that finds its data allocates nothing.
    /// </summary>
    public T Hold<T>(RenderObject obj, Func<GlResourceTable, T> make) where T : class
    {
        if (obj.DeviceData is T data && _held.Contains(obj))
            return data;
        data = make(this);
        obj.DeviceData = data;
        _held.Add(obj);
        return data;
    }

    public bool Holds(RenderObject obj) => _held.Contains(obj);

    /// <summary>Stops holding <paramref name="obj"/>; false when this table never held it.</summary>
    public bool Forget(RenderObject obj) => _held.Remove(obj);

    public void Clear() => _held.Clear();
}
