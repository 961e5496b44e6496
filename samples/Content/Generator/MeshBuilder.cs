/*
 * Gathers flat-shaded geometry in growing vertex and index lists that the caller then hands on as
 * a mesh. Box builds its faces through Quad and Cone builds its surface through Triangle; each
 * call appends after what is there, so solids pile up in one mesh. Vertices are not shared between
 * faces, which keeps edges hard.
 */
using System.Numerics;

namespace ContentGenerator;

/// <summary>Collects triangles of boxes and other simple solids, each vertex bound to one joint.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, Normals, Uvs and Joints run in parallel: entry i of each describes vertex i, so
    /// code that adds to one must add to the others. Indices holds three entries per triangle.
    /// </summary>
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    public List<int> Joints { get; } = [];

    public List<int> Indices { get; } = [];

    /// <summary>An axis-aligned box around <paramref name="centre"/>, rotated by <paramref name="rotation"/>, coloured by a palette cell.</summary>
    public void Box(Vector3 centre, Vector3 size, Vector2 uv, int joint, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Picks an axis not parallel to the normal, as the cross product below would otherwise
            // be zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            Quad(centre, r, n * h, u * h, v * h, n, uv, joint);
        }
    }

    /// <summary>A cone or pyramid of <paramref name="sides"/> sides standing on <paramref name="baseCentre"/>.</summary>
    public void Cone(Vector3 baseCentre, float radius, float height, int sides, Vector2 uv, int joint)
    {
        var tip = baseCentre + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = baseCentre + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = baseCentre + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            // This order faces the side outwards and the next call's order faces the base down.
            // Seven sides give 14 triangles and 42 vertices.
            Triangle(p0, tip, p1, uv, joint);
            Triangle(p0, p1, baseCentre, uv, joint);
        }
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uv, int joint)
    {
        // The normal follows the order of the points. They must not lie on one line, or the zero
        // cross product normalizes to NaN.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var start = Positions.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            Joints.Add(joint);
        }
        Indices.AddRange([start, start + 1, start + 2]);
    }

    private void Quad(Vector3 centre, Quaternion r, Vector3 n, Vector3 u, Vector3 v, Vector3 normal, Vector2 uv, int joint)
    {
        var start = Positions.Count;
        var worldNormal = Vector3.Transform(normal, r);
        foreach (var (su, sv) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
        {
            // Rotates the corner offset before adding the centre, so the box turns about its own
            // middle.
            Positions.Add(centre + Vector3.Transform(n + su * u + sv * v, r));
            Normals.Add(worldNormal);
            Uvs.Add(uv);
            Joints.Add(joint);
        }
        // Counter-clockwise seen from outside.
        var cross = Vector3.Dot(Vector3.Cross(u, v), n) > 0;
        // With positive sizes Box takes the first order: for normal +X, u is +Y and v is +Z, whose
        // cross product is +X again. The unrotated vectors suffice, since rotation keeps
        // handedness.
        if (cross)
            Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        else
            Indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
    }
}
