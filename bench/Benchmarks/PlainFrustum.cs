/*
 * Reads the view volume out of a clip transform: the constructor combines the matrix's columns
 * into six inward-facing planes, and Contains tries them in turn, stopping at the first that has
 * the whole box behind it.
 */
using System.Numerics;
using Engine;

namespace Benchmarks;

/// <summary>The peers' view test: the six planes of a clip transform and a box-against-planes check, written plainly.</summary>
internal readonly struct PlainFrustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public PlainFrustum(Matrix4x4 m)
    {
        _left = new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        _right = new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        _bottom = new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        _top = new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        // Clip depth starts at 0, so the near plane is the z column alone.
        _near = new Vector4(m.M13, m.M23, m.M33, m.M43);
        _far = new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    public bool Contains(Bounds box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    private static bool Inside(Vector4 p, Bounds box)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        // How far the box extends from its centre along n; n needs no unit length, as both sides
        // of the test scale with it.
        var reach = MathF.Abs(n.X) * box.Extents.X + MathF.Abs(n.Y) * box.Extents.Y + MathF.Abs(n.Z) * box.Extents.Z;
        return Vector3.Dot(n, box.Center) + p.W >= -reach;
    }
}
