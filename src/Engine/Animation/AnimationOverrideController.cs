namespace Engine;

/// <summary>A controller whose states play other clips in place of the ones the source controller names.</summary>
public sealed class AnimationOverrideController
{
    private readonly List<AnimationClip> _clips = [];
    private readonly Dictionary<AnimationClip, AnimationClip?> _overrides = [];

    public AnimationOverrideController(AnimationController source)
    {
        Source = source;
        foreach (var state in source.States)
        {
            if (state.Clip is { } clip && !_clips.Contains(clip))
                _clips.Add(clip);
        }
    }

    public AnimationController Source { get; }

    /// <summary>The number of distinct clips the source's states play.</summary>
    public int OverridesCount => _clips.Count;

    /// <summary>Fills <paramref name="overrides"/> with each source clip and its override (none when not overridden).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        overrides.Clear();
        foreach (var clip in _clips)
            overrides.Add(new(clip, _overrides.GetValueOrDefault(clip)));
    }

    /// <summary>Takes the pairs whose source clip belongs to this controller; others are ignored.</summary>
    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        foreach (var (clip, replacement) in overrides)
        {
            if (_clips.Contains(clip))
                _overrides[clip] = replacement;
        }
    }

    /// <summary>The clip that plays in place of <paramref name="clip"/>.</summary>
    public AnimationClip? Resolve(AnimationClip? clip) => clip is not null && _overrides.GetValueOrDefault(clip) is { } replacement ? replacement : clip;
}
