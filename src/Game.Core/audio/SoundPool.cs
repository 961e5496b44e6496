namespace ZD;

/// <summary>Finished sound objects kept by address for a while, so a repeated effect can reuse its loaded clip.</summary>
public static class SoundPool
{
    /// <summary>Milliseconds a pooled object stays in the pool.</summary>
    public static long disposeTime = 180000;

    public static Dictionary<string, Queue<SoundObject>> _pool = [];

    public static void Add(SoundObject sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        if (sound.IsDisposed || sound.inPool || sound.url is null)
            return;
        if (!_pool.TryGetValue(sound.url, out var queue))
        {
            queue = new Queue<SoundObject>();
            _pool.Add(sound.url, queue);
        }
        queue.Enqueue(sound);
        sound.inPool = true;
        sound.disposeTime = Timer.Now() + disposeTime;
    }

    /// <summary>The oldest pooled object of the address, taken out of the pool; null when there is none.</summary>
    public static SoundObject? Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!_pool.TryGetValue(url, out var queue) || !DropStale(queue, url))
            return null;
        var sound = queue.Dequeue();
        sound.inPool = false;
        return sound;
    }

    /// <summary>Disposes, per address, the oldest pooled object when its time is up (at most one per address per call).</summary>
    public static void Update()
    {
        var now = Timer.Now();
        foreach (var (url, queue) in _pool)
        {
            if (DropStale(queue, url) && queue.Peek().disposeTime < now)
                queue.Dequeue().Dispose();
        }
    }

    /// <summary>Disposes pooled objects from the oldest on: all of them when <paramref name="force"/> is set, else up to the first whose time is not up.</summary>
    public static void Clear(bool force)
    {
        var now = Timer.Now();
        List<string>? empty = null;
        foreach (var (url, queue) in _pool)
        {
            while (DropStale(queue, url) && (force || queue.Peek().disposeTime < now))
                queue.Dequeue().Dispose();
            if (queue.Count == 0)
                (empty ??= []).Add(url);
        }
        if (empty is not null)
        {
            foreach (var url in empty)
                _pool.Remove(url);
        }
    }

    // An object disposed while pooled (its lifetime ran out after it was added) may since serve another sound;
    // such entries are dropped without touching the object. True when a valid entry is at the head.
    private static bool DropStale(Queue<SoundObject> queue, string url)
    {
        while (queue.Count > 0)
        {
            var head = queue.Peek();
            if (!head.IsDisposed && head.inPool && head.url == url)
                return true;
            queue.Dequeue();
        }
        return false;
    }

    internal static void Reset()
    {
        _pool = [];
        disposeTime = 180000;
    }
}
