namespace Engine;

/// <summary>A value picked between two bounds for each particle (equal bounds: a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value)
        : this(value, value)
    {
    }

    /// <summary>The value at <paramref name="t"/> in [0, 1] between the bounds.</summary>
    public float Lerp(float t) => Min + (Max - Min) * t;

    public static implicit operator FloatRange(float value) => new(value);
}
