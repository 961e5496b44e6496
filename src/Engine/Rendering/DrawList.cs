namespace Engine;

/// <summary>
/// A camera's draw items and their order. The order is a sort of 64-bit keys (queue, distance as sortable
/// bits, item index), so sorting moves integers instead of items and needs no comparer; it is exactly
/// <see cref="DrawItemOrder"/>'s order: queue first, opaque queues near to far, transparent ones far to
/// near, ties in the order the items were added.
/// </summary>
internal sealed class DrawList
{
    private const int IndexBits = 19;
    private const int MaxKeyedItems = 1 << IndexBits;
    private const int QueueBits = 64 - 32 - IndexBits;
    private const ulong IndexMask = MaxKeyedItems - 1;

    private static readonly DrawItemOrder _order = new();
    private DrawItem[] _items = new DrawItem[64];
    private ulong[] _keys = new ulong[64];
    private int[] _sorted = [];
    private bool _keyed = true;

    public int Count { get; private set; }

    /// <summary>The item at a position of the sorted order.</summary>
    public ref DrawItem this[int sortedIndex] => ref _items[_keyed ? (int)(_keys[sortedIndex] & IndexMask) : _sorted[sortedIndex]];

    public void Clear()
    {
        // References are dropped so that destroyed renderers and materials are not kept alive by last frame's list.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public ref DrawItem Add()
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }

    public void Sort()
    {
        var count = Count;
        _keyed = count <= MaxKeyedItems;
        if (_keyed)
        {
            if (_keys.Length < count)
                _keys = new ulong[_items.Length];
            for (var i = 0; i < count; i++)
            {
                ref var item = ref _items[i];
                if ((uint)item.Queue >= 1u << QueueBits)
                {
                    _keyed = false;
                    break;
                }
                var distance = SortableBits(item.Distance);
                if (item.Queue > DrawItemOrder.LastOpaqueQueue)
                    distance = ~distance;
                _keys[i] = ((ulong)item.Queue << (64 - QueueBits)) | ((ulong)distance << IndexBits) | (uint)i;
            }
        }
        if (_keyed)
        {
            _keys.AsSpan(0, count).Sort();
            return;
        }
        SortByComparer(count);
    }

    // Queues beyond the key's range or more items than it can index: the same order through the comparer.
    // A method of its own, so the common path does not allocate the comparer's closure.
    private void SortByComparer(int count)
    {
        if (_sorted.Length < count)
            _sorted = new int[_items.Length];
        for (var i = 0; i < count; i++)
            _sorted[i] = i;
        var items = _items;
        Array.Sort(_sorted, 0, count, Comparer<int>.Create((a, b) => Compare(items, a, b)));
    }

    private static int Compare(DrawItem[] items, int a, int b)
    {
        var byOrder = _order.Compare(items[a], items[b]);
        return byOrder != 0 ? byOrder : a.CompareTo(b);
    }

    /// <summary>Bits of a float that sort as unsigned integers in the float's order (−0 and 0 alike).</summary>
    private static uint SortableBits(float value)
    {
        if (value == 0)
            value = 0;
        var bits = BitConverter.SingleToUInt32Bits(value);
        return (bits & 0x8000_0000) != 0 ? ~bits : bits | 0x8000_0000;
    }
}
