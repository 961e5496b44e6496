using System.Numerics;

namespace Engine;

/// <summary>Rows of packed key values (see <see cref="ClipTrack.Pack"/>), <see cref="Width"/> values per key.</summary>
internal sealed class PackedKeys(float[] frames, int width)
{
    public int Width { get; } = width;

    /// <summary>Each value of the rows of keys <paramref name="lo"/> and <paramref name="hi"/>, blended by <paramref name="f"/> into <paramref name="row"/>.</summary>
    public void Blend(int lo, int hi, float f, Span<float> row)
    {
        var from = frames.AsSpan(lo * Width, Width);
        var to = frames.AsSpan(hi * Width, Width);
        var k = 0;
        // The same arithmetic as a curve's own blend, several values at a time.
        for (; k <= Width - Vector<float>.Count; k += Vector<float>.Count)
        {
            var a = new Vector<float>(from[k..]);
            (a + (new Vector<float>(to[k..]) - a) * f).CopyTo(row[k..]);
        }
        for (; k < Width; k++)
            row[k] = from[k] + (to[k] - from[k]) * f;
    }
}
