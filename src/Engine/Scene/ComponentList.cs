namespace Engine;

/// <summary>
/// Components in creation order, walked by index. Removal leaves a hole (so a walk never sees the list
/// shift under it) that <see cref="Compact"/> closes later; each component keeps its index in the list.
/// </summary>
internal sealed class ComponentList(int slot)
{
    /// <summary>Lists a component can be in: all live ones, and one per phase.</summary>
    public const int Kinds = 4;

    private Component?[] _items = new Component?[16];
    private int _count;
    private int _holes;

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component component)
    {
        if (_count == _items.Length)
            Array.Resize(ref _items, _count * 2);
        component.Slots[slot] = _count;
        _items[_count++] = component;
    }

    public void Remove(Component component)
    {
        var index = component.Slots[slot];
        if ((uint)index >= (uint)_count || _items[index] != component)
            return;
        _items[index] = null;
        component.Slots[slot] = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c is null)
                continue;
            c.Slots[slot] = write;
            _items[write++] = c;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } c)
                c.Slots[slot] = -1;
        }
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    /// <summary>
    /// Calls the phase's callback on every started, enabled and active component that was in the list when
    /// the walk began. A failing callback is logged and the walk goes on with the next component; the
    /// guard sits around the walk rather than each call, so the common path is a plain virtual call.
    /// </summary>
    public void Run<TPhase>() where TPhase : IComponentPhase
    {
        var count = _count;
        var i = 0;
        while (i < count)
        {
            Component? current = null;
            try
            {
                for (; i < count; i++)
                {
                    current = _items[i];
                    if (current is { InPhases: true })
                        TPhase.Invoke(current);
                }
            }
            catch (Exception ex)
            {
                current?.LogFailure(TPhase.Callback, ex);
                i++;
            }
        }
    }
}
