namespace ZD;

/// <summary>A singleton with a physics step, called by <see cref="SingletonMgr.FixedUpdate"/>.</summary>
public interface ISingletonFixedUpdate
{
    void FixedUpdate();
}
