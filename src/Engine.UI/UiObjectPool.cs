namespace Engine.UI;

/// <summary>Objects made from package URLs, kept for reuse: a list takes its renderers from here and gives them back.</summary>
public sealed class UiObjectPool
{
    private readonly Dictionary<string, Stack<UiObject>> _free = new(StringComparer.Ordinal);

    public int Count => _free.Values.Sum(s => s.Count);

    /// <summary>A free object made from the URL, or a new one; null when the URL names nothing.</summary>
    public UiObject? Get(string url)
    {
        if (_free.TryGetValue(url, out var stack))
        {
            while (stack.Count > 0)
            {
                var obj = stack.Pop();
                if (!obj.IsDisposed)
                    return obj;
            }
        }
        var made = UiPackage.CreateObjectFromUrl(url);
        if (made is not null)
            made.PoolUrl = url;
        return made;
    }

    public void Return(UiObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.PoolUrl is not { } url || obj.IsDisposed)
            return;
        if (!_free.TryGetValue(url, out var stack))
            _free[url] = stack = new Stack<UiObject>();
        stack.Push(obj);
    }

    public void Clear()
    {
        foreach (var stack in _free.Values)
        {
            foreach (var obj in stack)
                obj.Dispose();
        }
        _free.Clear();
    }
}
