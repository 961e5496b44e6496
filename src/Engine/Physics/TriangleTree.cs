/*
 * Stores a mesh's triangles in a binary tree of bounding boxes and finds the nearest one a ray
 * hits. The constructor copies the corners and calls Build, which recursively sorts and halves
 * ranges of _order until they are small enough for leaves. Raycast then walks the nodes with a
 * stack, using RayBox.Overlaps to skip boxes and HitTriangle to test leaf triangles. The tree is
 * not changed after construction, so a changed mesh needs a new one.
 */
using System.Numerics;

namespace Engine;

/// <summary>A bounding-volume tree over a mesh's triangles, so that a ray visits only the triangles near it.</summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private readonly Vector3[] _a;
    private readonly Vector3[] _b;
    private readonly Vector3[] _c;
    /// <summary>
    /// Triangle numbers, permuted by Build so that each leaf owns a contiguous run; the corner
    /// arrays keep their original order.
    /// </summary>
    private readonly int[] _order;
    private readonly List<Node> _nodes = [];

    /// <summary>
    /// Needs at least one triangle, because a node with Count 0 is read as an inner node;
    /// MeshCollider keeps no tree for an empty mesh.
    /// </summary>
    public TriangleTree(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        var count = indices.Count / 3;
        _a = new Vector3[count];
        _b = new Vector3[count];
        _c = new Vector3[count];
        _order = new int[count];
        var centres = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            _a[i] = vertices[indices[i * 3]];
            _b[i] = vertices[indices[i * 3 + 1]];
            _c[i] = vertices[indices[i * 3 + 2]];
            centres[i] = (_a[i] + _b[i] + _c[i]) / 3;
            _order[i] = i;
        }
        // The root lands at index 0, where Raycast starts, because Build adds a node before its
        // children.
        Build(0, count, centres);
    }

    public int TriangleCount => _order.Length;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        var inverse = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        // Shrinks with each hit, so boxes that begin beyond the nearest hit so far are skipped.
        var best = maxT;
        var found = -1;
        var stack = new Stack<int>();
        stack.Push(0);
        while (stack.Count > 0)
        {
            var node = _nodes[stack.Pop()];
            if (!RayBox.Overlaps(origin, inverse, node.Min, node.Max, best))
                continue;
            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    var tri = _order[i];
                    if (HitTriangle(origin, direction, _a[tri], _b[tri], _c[tri], out var ti) && ti <= best)
                    {
                        best = ti;
                        found = tri;
                    }
                }
            }
            else
            {
                stack.Push(node.First);
                stack.Push(node.Right);
            }
        }
        t = best;
        // Not unit length, and its side depends on the winding; Collider.Raycast normalises it and
        // turns it against the ray.
        normal = found >= 0 ? Vector3.Cross(_b[found] - _a[found], _c[found] - _a[found]) : default;
        return found >= 0;
    }

    // A zero component would make 0 * infinity in the slab test; a huge finite inverse keeps it a number.
    private static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-30f ? MathF.CopySign(1e-30f, d) : d);

    /// <summary>Möller-Trumbore, both faces; t ≥ 0.</summary>
    private static bool HitTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // The determinant is near zero when the ray runs parallel to the triangle's plane or the
        // triangle has almost no area; dividing by it would be meaningless.
        if (MathF.Abs(det) < 1e-12f)
            return false;
        var inv = 1f / det;
        var s = origin - a;
        // u and v are the hit's weights for b and c; it lies inside when neither is negative and
        // their sum is at most 1.
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
            return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0 || u + v > 1)
            return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>Builds the node for triangles [start, start + count) of <see cref="_order"/> and returns its index.</summary>
    private int Build(int start, int count, Vector3[] centres)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = start; i < start + count; i++)
        {
            var tri = _order[i];
            min = Vector3.Min(min, Vector3.Min(_a[tri], Vector3.Min(_b[tri], _c[tri])));
            max = Vector3.Max(max, Vector3.Max(_a[tri], Vector3.Max(_b[tri], _c[tri])));
        }
        var index = _nodes.Count;
        // Reserves the index before recursion appends the children; an inner node is overwritten
        // below once their indices are known.
        _nodes.Add(new Node(min, max, start, count, -1));
        if (count <= LeafSize)
            return index;

        // Split at the median of the triangle centres along the longest axis.
        var extent = max - min;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        // Sorts only this node's range, so the runs of other branches stay intact.
        Array.Sort(_order, start, count, Comparer<int>.Create((x, y) => centres[x][axis].CompareTo(centres[y][axis])));
        // Halving by count, not position, ends the recursion even when all centres coincide: 10
        // triangles become 5 and 5, then each 5 becomes leaves of 2 and 3.
        var half = count / 2;
        var left = Build(start, half, centres);
        var right = Build(start + half, count - half, centres);
        _nodes[index] = new Node(min, max, left, 0, right);
        return index;
    }

    /// <summary>A leaf holds <see cref="Count"/> triangles from <see cref="First"/>; an inner node (Count 0) has children <see cref="First"/> and <see cref="Right"/>.</summary>
    private readonly record struct Node(Vector3 Min, Vector3 Max, int First, int Count, int Right);
}
