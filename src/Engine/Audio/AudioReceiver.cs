namespace Engine;

/// <summary>The point sound is heard from; the latest one enabled is current. Output is not positional.</summary>
public sealed class AudioReceiver : Component
{
    public static AudioReceiver? Current { get; internal set; }

    protected override void OnEnabled() => Current = this;

    protected override void OnDisabled()
    {
        if (Current == this)
            Current = null;
    }
}
