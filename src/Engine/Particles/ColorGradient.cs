namespace Engine;

/// <summary>A colour over a 0..1 range given by keys, blended in a straight line between them and flat beyond the ends.</summary>
public sealed class ColorGradient
{
    private readonly List<(float Time, Color Color)> _keys = [];

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var (time, color) in keys.OrderBy(k => k.Time))
            _keys.Add((time, color));
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    /// <summary>White without keys.</summary>
    public Color Evaluate(float time)
    {
        if (_keys.Count == 0)
            return Color.White;
        if (time <= _keys[0].Time)
            return _keys[0].Color;
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, c1) = _keys[i];
            if (time <= t1)
            {
                var (t0, c0) = _keys[i - 1];
                var f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
                return new Color(c0.R + (c1.R - c0.R) * f, c0.G + (c1.G - c0.G) * f, c0.B + (c1.B - c0.B) * f, c0.A + (c1.A - c0.A) * f);
            }
        }
        return _keys[^1].Color;
    }
}
