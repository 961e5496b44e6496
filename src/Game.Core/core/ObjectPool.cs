namespace ZD;

/// <summary>Pool of recycled objects keyed by their exact type; each type keeps at most <see cref="maxCount"/> + 1.</summary>
public static class ObjectPool
{
    public static readonly Dictionary<Type, Stack<object>> pool = [];

    public static int maxCount = 200;

    public static DisposObj Fetch(Type type) => Fetch(type, null);

    /// <summary>A pooled object of exactly <paramref name="type"/>, or a new one, with <paramref name="argvs"/> set before its Init.</summary>
    public static DisposObj Fetch(Type type, object?[]? argvs)
    {
        ArgumentNullException.ThrowIfNull(type);
        var obj = Pop(type) ?? Activator.CreateInstance(type);
        if (obj is not DisposObj disposObj)
            throw new ArgumentException(type.Name + " is not a " + nameof(DisposObj), nameof(type));
        disposObj.argvs = argvs;
        disposObj.Init();
        return disposObj;
    }

    public static T? Fetch<T>() where T : DisposObj => Fetch(typeof(T)) as T;

    public static T? Fetch<T>(object?[]? argvs) where T : DisposObj => Fetch(typeof(T), argvs) as T;

    /// <summary>A pooled or new object, without Init: for pooled types that are not <see cref="DisposObj"/>.</summary>
    public static T Get<T>() where T : new() => Pop(typeof(T)) is T pooled ? pooled : new T();

    public static void Recycle(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        if (!pool.TryGetValue(type, out var stack))
        {
            stack = new Stack<object>();
            pool.Add(type, stack);
        }
        if (stack.Count <= maxCount)
            stack.Push(obj);
    }

    public static void Clear() => pool.Clear();

    private static object? Pop(Type type) => pool.TryGetValue(type, out var stack) && stack.Count > 0 ? stack.Pop() : null;
}
