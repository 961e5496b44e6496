namespace ZD;

/// <summary>Base class of logic singletons: created and registered with <see cref="SingletonMgr"/> on first use of <see cref="Instance"/>.</summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>, new()
{
    private static T? _instance;

    private bool _isDisposed;

    public static T Instance
    {
        get
        {
            if (_instance is null)
            {
                var created = new T();
                _instance = created;
                created._isDisposed = false;
                created.Start();
                // A failed registration leaves the object stored: later calls return it, unregistered.
                SingletonMgr.Register(created);
            }
            return _instance;
        }
    }

    public void Active()
    {
    }

    public virtual void Start()
    {
    }

    public virtual bool IsDisposed() => _isDisposed;

    public virtual void Dispose()
    {
        if (_isDisposed)
            return;
        _isDisposed = true;
        var taken = _instance;
        _instance = null;
        // When the stored object is this one, the call returns at once: the flag is already set.
        taken?.Dispose();
    }
}
