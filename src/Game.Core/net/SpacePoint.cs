/*
 * Adds one integer to the cell and routes the equality overloads to the typed one, so the result
 * is the same through a Point or object reference.
 */
using System.Globalization;

namespace ZD.Net;

/// <summary>A <see cref="Point"/> with a direction <c>d</c>: x, z, d, 12 bytes on the wire.</summary>
public sealed class SpacePoint : Point, IEquatable<SpacePoint>
{
    public int d;

    public SpacePoint()
    {
    }

    public SpacePoint(SpacePoint O)
        : base(O)
    {
        // A null O has already thrown in the base constructor.
        d = O.d;
    }

    public SpacePoint(int X, int Z, int D)
        : base(X, Z)
    {
        d = D;
    }

    public void reset(int X, int Z, int D)
    {
        reset(X, Z);
        d = D;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{x}_{z}_{d}");

    /// <summary>
    /// The base call is not virtual, so it cannot loop through the override below; it rejects null
    /// first, which lets d be read.
    /// </summary>
    public bool Equals(SpacePoint? other) => base.Equals(other) && d == other!.d;

    public override bool Equals(Point? other) => Equals(other as SpacePoint);

    public override bool Equals(object? obj) => Equals(obj as SpacePoint);

    public override int GetHashCode() => unchecked(x + z + d);
}
