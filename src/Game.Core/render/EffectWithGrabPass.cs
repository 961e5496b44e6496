using Engine;

namespace ZDShare;

/// <summary>On an effect that reads the screen: asks for a grab pass every frame it is set.</summary>
public sealed class EffectWithGrabPass : Component
{
    public bool grabPass;

    protected override void OnFrame()
    {
        if (grabPass)
            PostProcessManager.instance.ApplyGrabPassThisFrame();
    }
}
