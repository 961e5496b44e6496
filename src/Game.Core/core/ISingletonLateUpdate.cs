namespace ZD;

/// <summary>A singleton with an after-frame step, called by <see cref="SingletonMgr.LateUpdate"/>.</summary>
public interface ISingletonLateUpdate
{
    void LateUpdate();
}
