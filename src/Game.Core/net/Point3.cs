/*
 * Holds three mutable integers compared by value; both constructors with arguments fill them
 * through reset, and equality and hash read the same three fields.
 */
using System.Globalization;

namespace ZD.Net;

/// <summary>A point declared and transmitted in the order x, z, y: 12 bytes on the wire.</summary>
public sealed class Point3 : IEquatable<Point3>
{
    public int x;
    public int z;
    public int y;

    public Point3()
    {
    }

    public Point3(Point3 O)
    {
        ArgumentNullException.ThrowIfNull(O);
        reset(O.x, O.z, O.y);
    }

    public Point3(int X, int Z, int Y) => reset(X, Z, Y);

    public void reset(int X, int Z, int Y)
    {
        x = X;
        z = Z;
        y = Y;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{x}_{z}_{y}");

    public bool Equals(Point3? other) => other is not null && x == other.x && z == other.z && y == other.y;

    public override bool Equals(object? obj) => Equals(obj as Point3);

    /// <summary>
    /// Altering a field changes the hash, so leave a point untouched while it is a dictionary key.
    /// (1, 2, 3) and (3, 2, 1) both give 6; Equals tells them apart.
    /// </summary>
    public override int GetHashCode() => unchecked(x + z + y);
}
