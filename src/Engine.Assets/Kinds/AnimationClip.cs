/*
 * Holds the curves, timing and events of one clip as given: the constructor neither checks nor
 * copies its arguments, so a list that the caller changes afterwards changes the clip as well.
 */
namespace Engine;

/// <summary>Curves over time, with a length and named events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, float frameRate, bool loop, IReadOnlyList<AnimationCurve> curves, IReadOnlyList<(float Time, string Name)> events)
    {
        Name = name;
        Length = length;
        FrameRate = frameRate;
        Loop = loop;
        Curves = curves;
        Events = events;
    }

    public string Name { get; }

    public float Length { get; }

    public float FrameRate { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationCurve> Curves { get; }

    public IReadOnlyList<(float Time, string Name)> Events { get; }
}
