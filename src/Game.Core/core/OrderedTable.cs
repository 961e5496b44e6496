namespace ZD;

/// <summary>
/// A hash table whose entries sit in numbered slots and are visited in slot order. A new entry takes the most
/// recently freed slot, else a new slot at the end. Once its arrays have grown, adding and removing allocate nothing.
/// </summary>
internal sealed class OrderedTable<TKey, TValue>
    where TKey : notnull
{
    private readonly IEqualityComparer<TKey> _comparer = EqualityComparer<TKey>.Default;
    private int[] _buckets = [];        // head slot + 1 of each chain; 0 = empty
    private Slot[] _slots = [];
    private int _slotCount;             // slots ever used (the high-water mark)
    private int _freeHead = -1;         // most recently freed slot
    private int _count;

    private struct Slot
    {
        public int HashCode;
        public int Next;                // next slot of the chain; for a free slot, the next free one
        public TKey Key;
        public TValue Value;
        public bool Used;
    }

    public int Count => _count;

    /// <summary>Upper bound for slot indices: visit 0 to SlotCount - 1 and skip those not <see cref="IsUsed"/>.</summary>
    public int SlotCount => _slotCount;

    public bool IsUsed(int slot) => _slots[slot].Used;

    public TKey KeyAt(int slot) => _slots[slot].Key;

    public TValue ValueAt(int slot) => _slots[slot].Value;

    public bool ContainsKey(TKey key) => Find(key) >= 0;

    public bool TryGetValue(TKey key, out TValue value)
    {
        var i = Find(key);
        if (i < 0)
        {
            value = default!;
            return false;
        }
        value = _slots[i].Value;
        return true;
    }

    /// <summary>Adds a new key; an existing key is an error.</summary>
    public void Add(TKey key, TValue value)
    {
        if (Find(key) >= 0)
            throw new ArgumentException("The key is already in the table.", nameof(key));
        int slot;
        if (_freeHead >= 0)
        {
            slot = _freeHead;
            _freeHead = _slots[slot].Next;
        }
        else
        {
            if (_slotCount == _slots.Length)
                Grow();
            slot = _slotCount++;
        }
        var hash = _comparer.GetHashCode(key) & int.MaxValue;
        ref var bucket = ref _buckets[hash % _buckets.Length];
        _slots[slot] = new Slot { HashCode = hash, Next = bucket - 1, Key = key, Value = value, Used = true };
        bucket = slot + 1;
        _count++;
    }

    public bool Remove(TKey key) => Remove(key, out _);

    public bool Remove(TKey key, out TValue value)
    {
        value = default!;
        if (_count == 0)
            return false;
        var hash = _comparer.GetHashCode(key) & int.MaxValue;
        ref var bucket = ref _buckets[hash % _buckets.Length];
        var previous = -1;
        for (var i = bucket - 1; i >= 0; previous = i, i = _slots[i].Next)
        {
            ref var s = ref _slots[i];
            if (s.HashCode != hash || !_comparer.Equals(s.Key, key))
                continue;
            if (previous < 0)
                bucket = s.Next + 1;
            else
                _slots[previous].Next = s.Next;
            value = s.Value;
            s = new Slot { Next = _freeHead };
            _freeHead = i;
            _count--;
            return true;
        }
        return false;
    }

    public void Clear()
    {
        if (_slotCount == 0)
            return;
        Array.Clear(_buckets);
        Array.Clear(_slots, 0, _slotCount);
        _slotCount = 0;
        _freeHead = -1;
        _count = 0;
    }

    private int Find(TKey key)
    {
        if (_count == 0)
            return -1;
        var hash = _comparer.GetHashCode(key) & int.MaxValue;
        for (var i = _buckets[hash % _buckets.Length] - 1; i >= 0; i = _slots[i].Next)
        {
            if (_slots[i].HashCode == hash && _comparer.Equals(_slots[i].Key, key))
                return i;
        }
        return -1;
    }

    // Doubles the slots and rehashes; only reached when no slot is free, so every slot below the mark is in use.
    private void Grow()
    {
        var size = Math.Max(4, _slots.Length * 2);
        Array.Resize(ref _slots, size);
        _buckets = new int[size];
        for (var i = 0; i < _slotCount; i++)
        {
            ref var bucket = ref _buckets[_slots[i].HashCode % size];
            _slots[i].Next = bucket - 1;
            bucket = i + 1;
        }
    }
}
