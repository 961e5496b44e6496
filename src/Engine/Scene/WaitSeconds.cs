using Engine.Tasks;

namespace Engine;

/// <summary>Yielded by a frame routine to resume once this many seconds have passed (game time unless asked otherwise).</summary>
public sealed class WaitSeconds(double seconds, TimeMode mode = TimeMode.Game)
{
    public double Seconds { get; } = seconds;

    public TimeMode Mode { get; } = mode;
}
