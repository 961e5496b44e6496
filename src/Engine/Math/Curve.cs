namespace Engine;

/// <summary>A value over time given by keys, straight lines between them and flat beyond the first and last.</summary>
public sealed class Curve
{
    private readonly List<(float Time, float Value)> _keys = [];

    public Curve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys)
            Add(key.Time, key.Value);
    }

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    /// <summary>Adds a key in time order; a key at a time already present replaces it.</summary>
    public void Add(float time, float value)
    {
        var i = _keys.FindIndex(k => k.Time >= time);
        if (i < 0)
            _keys.Add((time, value));
        else if (_keys[i].Time == time)
            _keys[i] = (time, value);
        else
            _keys.Insert(i, (time, value));
    }

    /// <summary>0 without keys.</summary>
    public float Evaluate(float time)
    {
        if (_keys.Count == 0)
            return 0;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (time <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                return v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
            }
        }
        return _keys[^1].Value;
    }
}
