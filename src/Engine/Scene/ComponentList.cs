namespace Engine;

/// <summary>
/// Components in creation order, walked by index. Removal leaves a hole (so a walk never sees the list
/// shift under it) that <see cref="Compact"/> closes later; each component keeps its index in the list.
/// </summary>
internal sealed class ComponentList(int slot)
{
    /// <summary>Lists a component can be in: all live ones, and one per phase.</summary>
    public const int Kinds = 4;

    // Removed components leave this in their place until the list is compacted, so the walk needs no null test.
    private static readonly Component _hole = new Removed();

    private Component[] _items = new Component[16];
    private int _count;
    private int _holes;
    private int _walking;

    public int Count => _count;

    public Component? this[int index] => _items[index] is var c && c != _hole ? c : null;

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
        _items[index] = _hole;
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
            if (c == _hole)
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
            if (this[i] is { } c)
                c.Slots[slot] = -1;
        }
        // Holes rather than nulls: a walk under way when the engine is reset runs on over them.
        Array.Fill(_items, _hole, 0, _count);
        _count = 0;
        _holes = 0;
    }

    /// <summary>
    /// Calls the phase's callback on every started, enabled and active component that was in the list when
    /// the walk began. A failing callback is logged and the walk goes on with the next component. The guard
    /// sits around the walk rather than each call, and the walk itself is a method without one, so its loop
    /// stays in registers and the common path is a plain virtual call.
    /// </summary>
    public void Run<TPhase>() where TPhase : IComponentPhase
    {
        var count = _count;
        var next = 0;
        while (next < count)
        {
            try
            {
                next = Walk<TPhase>(next, count);
            }
            catch (Exception ex)
            {
                this[_walking]?.LogFailure(TPhase.Callback, ex);
                next = _walking + 1;
            }
        }
    }

    private int Walk<TPhase>(int from, int count) where TPhase : IComponentPhase
    {
        for (var i = from; i < count; i++)
        {
            // Read through the field each time: a callback may grow the array, and removals mark holes in the current one.
            var c = _items[i];
            if (c.InPhases)
            {
                _walking = i;
                TPhase.Invoke(c);
            }
        }
        return count;
    }

    private sealed class Removed : Component;
}
