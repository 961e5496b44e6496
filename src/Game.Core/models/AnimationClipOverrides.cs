using Engine;

namespace ZD;

/// <summary>(controller clip, override clip) pairs looked up by the controller clip's name.</summary>
public class AnimationClipOverrides : List<KeyValuePair<AnimationClip, AnimationClip?>>
{
    public AnimationClipOverrides(int capacity)
        : base(capacity)
    {
    }

    /// <summary>Reading gives the override of the first pair with that name (none when absent); writing one that is absent does nothing.</summary>
    public AnimationClip? this[string name]
    {
        get => FindIndex(p => p.Key.Name == name) is var i and >= 0 ? this[i].Value : null;
        set
        {
            var i = FindIndex(p => p.Key.Name == name);
            if (i >= 0)
                this[i] = new(this[i].Key, value);
        }
    }
}
