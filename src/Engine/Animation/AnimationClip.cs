namespace Engine;

/// <summary>Curves over time, with a length and named events; the curves are grouped per animated object for sampling.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, float frameRate, bool loop, IReadOnlyList<AnimationCurve> curves, IReadOnlyList<AnimationEvent> events)
    {
        ArgumentNullException.ThrowIfNull(curves);
        ArgumentNullException.ThrowIfNull(events);
        Name = name;
        Length = length;
        FrameRate = frameRate;
        Loop = loop;
        Curves = curves;
        Events = [.. events.OrderBy(e => e.Time)];
        Tracks = ClipTrack.Group(curves);
        SharedTimes = ClipTrack.SharedTimes(curves);
        if (SharedTimes is { Length: > 0 } times)
            PackedKeys = ClipTrack.Pack(Tracks, times.Length);
    }

    public string Name { get; }

    public float Length { get; }

    public float FrameRate { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationCurve> Curves { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    internal ClipTrack[] Tracks { get; }

    /// <summary>The key times every curve has, when they all have the same (baked clips do): one key search serves them all.</summary>
    internal float[]? SharedTimes { get; }

    /// <summary>With shared key times, the keys of the tracks that can be sampled row by row.</summary>
    internal PackedKeys? PackedKeys { get; }

    /// <summary>The time inside the clip for <paramref name="time"/> seconds of play: wrapped when looping, else held at the end.</summary>
    public float LocalTime(float time)
    {
        if (Length <= 0f)
            return 0f;
        if (!Loop)
            return Math.Clamp(time, 0f, Length);
        var t = time % Length;
        return t < 0f ? t + Length : t;
    }
}
