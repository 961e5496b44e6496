/*
 * Checks that a curve sorts its keys, replaces a key at an existing time, interpolates linearly
 * and holds its end values.
 */
using Engine;

namespace Engine.Tests;

public sealed class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1.5f)]
    [InlineData(3f, 1f)]
    [InlineData(10f, 1f)]
    public void Lines_between_keys_and_flat_beyond_them(float time, float expected)
    {
        // Added out of order; the key at 1 is replaced.
        var curve = new Curve((3, 1), (0, 0), (1, 5));
        curve.Add(1, 2);
        Assert.Equal(3, curve.Keys.Count);
        // Time 2 lies halfway between keys (1, 2) and (3, 1), which gives 1.5.
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Empty_curve_is_zero() => Assert.Equal(0f, new Curve().Evaluate(1));
}
