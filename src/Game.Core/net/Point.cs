using System.Globalization;

namespace ZD.Net;

/// <summary>A map cell (x, z): 8 bytes on the wire.</summary>
public class Point : IEquatable<Point>
{
    public int x;
    public int z;

    public Point()
    {
    }

    public Point(Point O)
    {
        ArgumentNullException.ThrowIfNull(O);
        x = O.x;
        z = O.z;
    }

    public Point(int X, int Z)
    {
        x = X;
        z = Z;
    }

    public void reset(int X, int Z)
    {
        x = X;
        z = Z;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{x}_{z}");

    /// <summary>Equal only to a point of the same kind, so a <see cref="SpacePoint"/> never equals a plain point.</summary>
    public virtual bool Equals(Point? other) => other is not null && other.GetType() == GetType() && x == other.x && z == other.z;

    public override bool Equals(object? obj) => Equals(obj as Point);

    public override int GetHashCode() => unchecked(x + z);
}
