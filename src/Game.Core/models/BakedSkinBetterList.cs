/*
 * Live items fill buffer from index 0 up to size, and the indexer checks against size, not the
 * array's length.
 */
namespace ZD;

/// <summary>A list over a bare array that grows by a fixed step, so the kit can hand the buffer out as is.</summary>
public sealed class BakedSkinBetterList<T>
{
    public T[]? buffer;

    public int size;

    public int bufferIncrement;

    public BakedSkinBetterList(int bufferIncrement) => this.bufferIncrement = Math.Max(1, bufferIncrement);

    public T this[int index]
    {
        get => index >= 0 && index < size ? buffer![index] : throw new ArgumentOutOfRangeException(nameof(index));
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, size);
            buffer![index] = value;
        }
    }

    public void Add(T item)
    {
        // With a step of 100, the 101st Add grows 100 slots to 200; Array.Resize puts a new array
        // in buffer, so a reference taken earlier goes stale.
        if (buffer is null || size == buffer.Length)
            Array.Resize(ref buffer, size + Math.Max(1, bufferIncrement));
        buffer[size++] = item;
    }

    public void RemoveAt(int index)
    {
        if (buffer is null || index < 0 || index >= size)
            return;
        size--;
        // Closes the gap in order, which keeps each culling sphere at its host's index in
        // BakedSkinResources.players.
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    public void Release()
    {
        buffer = null;
        size = 0;
    }
}
