using Engine;

namespace ZD;

/// <summary>Each time it is enabled, hides its object for <see cref="delayTime"/> seconds and then shows it.</summary>
public class EffectDelay : Component
{
    public float delayTime = 1f;
    public bool isEnabling;

    public void DelayFunc()
    {
        // Showing the object enables this component again; isEnabling is still set, so that is ignored.
        SceneObject.SetActive(true);
        CancelScheduledCall("DelayFunc");
        isEnabling = false;
    }

    protected override void OnEnabled()
    {
        if (isEnabling)
            return;
        SceneObject.SetActive(false);
        ScheduleCall("DelayFunc", delayTime);
        isEnabling = true;
    }
}
