using Engine;

namespace ZD;

/// <summary>Hides its object when it starts and shows it again after <see cref="delayTime"/> seconds; every fresh appearance is delayed anew.</summary>
public class Delay : Component
{
    public float delayTime = 1f;
    public bool isNeedStart;
    public bool isPlaying;

    public void ActivateAfterDelay()
    {
        SceneObject.SetActive(true);
        isPlaying = false;
    }

    protected override void OnStarted() => Begin();

    protected override void OnEnabled()
    {
        if (isNeedStart)
            Begin();
    }

    protected override void OnDisabled()
    {
        if (!isPlaying)
            isNeedStart = true;
    }

    private void Begin()
    {
        isNeedStart = false;
        isPlaying = true;
        SceneObject.SetActive(false);
        ScheduleCall("ActivateAfterDelay", delayTime);
    }
}
