namespace Engine;

/// <summary>
/// A camera's draw items and their order. The order is a sort of 64-bit keys (queue, distance as sortable
/// bits, item index), so sorting moves integers instead of items and needs no comparer (long lists take a
/// radix sort, whose cost grows with the count alone, whatever order the items came in); it is exactly
/// <see cref="DrawItemOrder"/>'s order: queue first, opaque queues near to far, transparent ones far to
/// near, ties in the order the items were added.
/// </summary>
internal sealed class DrawList
{
    private const int IndexBits = 19;
    private const int MaxKeyedItems = 1 << IndexBits;
    private const int QueueBits = 64 - 32 - IndexBits;
    private const ulong IndexMask = MaxKeyedItems - 1;
    private const int DigitBits = 11;
    // Below this many items a comparison sort is quicker than the radix passes.
    private const int MinRadixItems = 4096;

    private static readonly DrawItemOrder _order = new();
    private DrawItem[] _items = new DrawItem[64];
    private ulong[] _keys = new ulong[64];
    private ulong[] _radixSpare = [];
    private readonly int[] _digitStarts = new int[1 << DigitBits];
    // Bits set in any key and bits set in every key: where they differ, a radix pass is needed.
    private ulong _anyKeyBits;
    private ulong _everyKeyBits = ulong.MaxValue;
    private int[] _sorted = [];
    private bool _keyed = true;
    // Items of an earlier, longer list that still hold references; cleared once the new list is sorted.
    private int _used;

    public int Count { get; private set; }

    /// <summary><see cref="Renderer.DrawValuesVersion"/> when the items were read.</summary>
    public int DrawValuesVersion { get; set; }

    /// <summary>The item at a position of the sorted order.</summary>
    public ref DrawItem this[int sortedIndex] => ref _items[_keyed ? (int)(_keys[sortedIndex] & IndexMask) : _sorted[sortedIndex]];

    /// <summary>Starts a new list; every item added overwrites an old one whole.</summary>
    public void Clear()
    {
        _used = Math.Max(_used, Count);
        Count = 0;
        _keyed = true;
        _anyKeyBits = 0;
        _everyKeyBits = ulong.MaxValue;
    }

    /// <summary>Adds an item and its sort key, made while the item is at hand.</summary>
    public void Add(in DrawItem item)
    {
        var index = Count;
        if (index == _items.Length)
        {
            Array.Resize(ref _items, index * 2);
            Array.Resize(ref _keys, index * 2);
        }
        _items[index] = item;
        Count++;
        if (index >= MaxKeyedItems || (uint)item.Queue >= 1u << QueueBits)
        {
            _keyed = false;
            return;
        }
        var distance = SortableBits(item.Distance);
        if (item.Queue > DrawItemOrder.LastOpaqueQueue)
            distance = ~distance;
        var key = ((ulong)item.Queue << (64 - QueueBits)) | ((ulong)distance << IndexBits) | (uint)index;
        _keys[index] = key;
        _anyKeyBits |= key;
        _everyKeyBits &= key;
    }

    /// <summary>Sorts the items added since <see cref="Clear"/>.</summary>
    public void Sort()
    {
        var count = Count;
        // Items beyond the new list drop their references, so destroyed renderers and materials are not kept alive.
        if (_used > count)
            Array.Clear(_items, count, _used - count);
        _used = count;
        if (!_keyed)
            SortByComparer(count);
        else if (count >= MinRadixItems)
            RadixSort(count);
        else
            _keys.AsSpan(0, count).Sort();
    }

    // Least significant digit first, over the queue and distance bits only: every pass is stable and the keys
    // start in index order, so equal ones keep the order they were added without a pass over the index bits.
    // Digits that are the same in every key are skipped. The cost grows with the count alone.
    private void RadixSort(int count)
    {
        // As long as the items, like the keys it trades places with.
        if (_radixSpare.Length < _items.Length)
            _radixSpare = new ulong[_items.Length];
        var varying = _anyKeyBits ^ _everyKeyBits;
        const ulong digitMask = (1 << DigitBits) - 1;
        var starts = _digitStarts.AsSpan();
        for (var shift = IndexBits; shift < 64; shift += DigitBits)
        {
            if (((varying >> shift) & digitMask) == 0)
                continue;
            var from = _keys.AsSpan(0, count);
            var to = _radixSpare.AsSpan(0, count);
            starts.Clear();
            foreach (var key in from)
                starts[(int)((key >> shift) & digitMask)]++;
            var next = 0;
            for (var d = 0; d < starts.Length; d++)
                (starts[d], next) = (next, next + starts[d]);
            foreach (var key in from)
                to[starts[(int)((key >> shift) & digitMask)]++] = key;
            (_keys, _radixSpare) = (_radixSpare, _keys);
        }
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
