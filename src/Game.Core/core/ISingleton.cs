namespace ZD;

/// <summary>A logic singleton registered with <see cref="SingletonMgr"/>.</summary>
public interface ISingleton : IDisposable
{
    void Active();

    void Start();

    bool IsDisposed();
}
