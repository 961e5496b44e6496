using Engine;

namespace ZDShare;

/// <summary>On an effect that needs bloom: bloom is on while any such effect is enabled.</summary>
public sealed class EffectBloom : Component
{
    public static bool Open = true;

    protected override void OnEnabled()
    {
        if (Open && PostProcessController.Instance is { IsDestroyed: false } controller)
            controller.EffectBloom = true;
    }

    protected override void OnDisabled()
    {
        if (Open && PostProcessController.Instance is { IsDestroyed: false } controller)
            controller.EffectBloom = false;
    }
}
