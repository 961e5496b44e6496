namespace ZD;

/// <summary>A singleton with a per-frame step, called by <see cref="SingletonMgr.Update"/>.</summary>
public interface ISingletonUpdate
{
    void Update();
}
