using Engine;

namespace ZD;

/// <summary>Calls back <see cref="length"/> seconds after it starts; a negative length (the default) never calls back.</summary>
public class EffectPlayEndCallback : Component
{
    public float length = -2f;
    public Action<float>? callback;

    public void Call()
    {
        if (length >= 0 && callback is not null)
            ScheduleCall("TryCallback", length);
    }

    public void TryCallback() => callback?.Invoke(length);

    protected override void OnStarted() => Call();
}
