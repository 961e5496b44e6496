namespace ZD;

/// <summary>A stack of reusable objects with optional hooks on get and on recycle; keeps at most <see cref="maxCount"/> + 1.</summary>
public class ObjectPoolBase<T>
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRecycle;
    private readonly Func<T> m_Create;

    /// <summary>A pool that makes new objects with the type's parameterless constructor.</summary>
    public ObjectPoolBase(Action<T>? actionOnGet, Action<T>? actionOnRecycle, int maxCount)
        : this(actionOnGet, actionOnRecycle, maxCount, Activator.CreateInstance<T>)
    {
    }

    /// <summary>A pool that makes new objects with <paramref name="create"/>.</summary>
    public ObjectPoolBase(Action<T>? actionOnGet, Action<T>? actionOnRecycle, int maxCount, Func<T> create)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRecycle = actionOnRecycle;
        this.maxCount = maxCount;
        m_Create = create ?? throw new ArgumentNullException(nameof(create));
    }

    /// <summary>Objects created by this pool.</summary>
    public int countAll { get; private set; }

    /// <summary>Objects waiting on the stack.</summary>
    public int countInactive { get; private set; }

    public int countActive => countAll - countInactive;

    public int maxCount { get; }

    public T Get()
    {
        T element;
        if (countInactive != 0)
        {
            element = m_Stack.Pop();
            countInactive--;
        }
        else
        {
            countAll++;
            element = m_Create();
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Recycle(T element)
    {
        if (countInactive > maxCount)
            return;
        m_ActionOnRecycle?.Invoke(element);
        m_Stack.Push(element);
        countInactive++;
    }
}
