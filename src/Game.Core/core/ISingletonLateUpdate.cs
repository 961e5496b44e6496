namespace ZD;

/// <summary>A singleton with a after-frame step, called by <see cref="SingletonMgr.LateUpdate"/>.</summary>
public interface ISingletonLateUpdate
{
    void LateUpdate();
}
