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

    /// <summary>The curve's value at <paramref name="time"/> seconds (0 without keys).</summary>
    public float Evaluate(float time)
    {
        var times = _times;
        var n = times.Length;
        if (n == 0)
            return 0f;
        if (time <= times[0])
            return _values[0];
        if (time >= times[n - 1])
            return _values[n - 1];
        // The last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        var v0 = _values[lo];
        if (Interpolation == AnimationInterpolation.Step)
            return v0;
        var t0 = times[lo];
        var span = times[hi] - t0;
        return span <= 0f ? _values[hi] : v0 + (_values[hi] - v0) * ((time - t0) / span);
    }
}
