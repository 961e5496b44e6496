namespace Engine;

/// <summary>
/// Key frames of one animated property of the object at <see cref="Path"/> below the animated root. Transform
/// properties are "position.x", "position.y", "position.z", "rotation.x" … "rotation.w" (a quaternion) and
/// "scale.x" … "scale.z", all local. Before the first key and after the last the curve is flat.
/// </summary>
public sealed class AnimationCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public AnimationCurve(string path, string property, IReadOnlyList<(float Time, float Value)> keys, AnimationInterpolation interpolation = AnimationInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Path = path;
        Property = property;
        Interpolation = interpolation;
        _times = new float[keys.Count];
        _values = new float[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException($"curve {path}:{property} has keys out of time order", nameof(keys));
            (_times[i], _values[i]) = keys[i];
        }
        Keys = keys;
    }

    public string Path { get; }

    public string Property { get; }

    public AnimationInterpolation Interpolation { get; }

    public IReadOnlyList<(float Time, float Value)> Keys { get; }

    internal float[] Times => _times;

    internal float[] Values => _values;

    /// <summary>The value at a key span found once for many curves sharing their key times (see <see cref="KeySpan"/>).</summary>
    internal float ValueAt(int lo, int hi, float f)
    {
        if (_values.Length == 0)
            return 0f;
        var v0 = _values[lo];
        return Interpolation == AnimationInterpolation.Step ? v0 : v0 + (_values[hi] - v0) * f;
    }

    /// <summary>The keys around <paramref name="time"/> in <paramref name="times"/> and how far between them it is; flat beyond the ends.</summary>
    internal static (int Lo, int Hi, float F) KeySpan(float[] times, float time)
    {
        var n = times.Length;
        if (n == 0 || time <= times[0])
            return (0, 0, 0f);
        if (time >= times[n - 1])
            return (n - 1, n - 1, 0f);
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        var span = times[hi] - times[lo];
        return span <= 0f ? (hi, hi, 0f) : (lo, hi, (time - times[lo]) / span);
    }

    /// <summary>The curve's value at <paramref name="time"/> seconds (0 without keys).</summary>
    public float Evaluate(float time)
    {
        var (lo, hi, f) = KeySpan(_times, time);
        return ValueAt(lo, hi, f);
    }
}
