/*
 * Finds walking routes over a navigation mesh. The constructor links polygons that share an edge,
 * and Find searches those links from the polygon under the start to the one under the goal. It
 * then rebuilds the route backwards from the goal and hands it to Straighten. Polygon lookup
 * ignores height, while route costs use all three coordinates. The links are only read after
 * construction, and each search keeps its state in locals.
 */
using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// Paths over a navigation mesh: A* across polygons through the midpoints of the edges they share, then
/// straightened by cutting every corner the mesh lets a straight line cut (a navigation ray cast).
/// </summary>
internal sealed class NavPath
{
    private readonly NavMeshData _mesh;
    private readonly List<(int Polygon, Vector3 Portal)>[] _links;

    public NavPath(NavMeshData mesh)
    {
        _mesh = mesh;
        _links = new List<(int, Vector3)>[mesh.PolygonCount];
        var edges = new Dictionary<(int, int), int>();
        for (var p = 0; p < mesh.PolygonCount; p++)
        {
            _links[p] = [];
            var corners = mesh.GetPolygon(p);
            for (var i = 0; i < corners.Count; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % corners.Count];
                // Neighbours may walk a shared edge in opposite directions, so the smaller vertex
                // index goes first: 7 to 3 and 3 to 7 both give (3, 7).
                var key = a < b ? (a, b) : (b, a);
                // The first polygon with an edge waits in the dictionary; the second takes it out
                // and links both ways. Edges still waiting at the end are borders and give no
                // link.
                if (edges.Remove(key, out var other))
                {
                    var portal = (mesh.Vertices[a] + mesh.Vertices[b]) / 2;
                    _links[p].Add((other, portal));
                    _links[other].Add((p, portal));
                }
                else
                {
                    edges[key] = p;
                }
            }
        }
    }

    /// <summary>The polygon under a point seen from above, or -1.</summary>
    public int PolygonAt(Vector3 point)
    {
        for (var p = 0; p < _mesh.PolygonCount; p++)
        {
            if (Covers(p, new Vector2(point.X, point.Z)))
                return p;
        }
        return -1;
    }

    /// <summary>The way from <paramref name="from"/> to <paramref name="to"/>, both included; empty when either is off the mesh or no way joins them.</summary>
    public List<Vector3> Find(Vector3 from, Vector3 to)
    {
        var start = PolygonAt(from);
        var goal = PolygonAt(to);
        if (start < 0 || goal < 0)
            return [];
        var cost = new Dictionary<int, float> { [start] = 0 };
        var came = new Dictionary<int, (int Polygon, Vector3 Portal)>();
        var open = new PriorityQueue<int, float>();
        open.Enqueue(start, Vector3.Distance(from, to));
        var closed = new HashSet<int>();
        while (open.TryDequeue(out var current, out _))
        {
            if (current == goal)
                break;
            // The queue cannot lower a priority, so a polygon found again by a cheaper way is
            // queued twice; the later entry is dropped here.
            if (!closed.Add(current))
                continue;
            var here = current == start ? from : came[current].Portal;
            foreach (var (next, portal) in _links[current])
            {
                var g = cost[current] + Vector3.Distance(here, portal);
                if (cost.TryGetValue(next, out var known) && known <= g)
                    continue;
                cost[next] = g;
                came[next] = (current, portal);
                open.Enqueue(next, g + Vector3.Distance(portal, to));
            }
        }
        if (!cost.ContainsKey(goal))
            return [];
        var corners = new List<Vector3> { to };
        for (var p = goal; p != start; p = came[p].Polygon)
            corners.Add(came[p].Portal);
        corners.Add(from);
        corners.Reverse();
        return Straighten(corners);
    }

    private static List<Vector3> Straighten(List<Vector3> corners)
    {
        var path = new List<Vector3> { corners[0] };
        var at = 0;
        while (at < corners.Count - 1)
        {
            // Tries the farthest corner first and steps back while the ray reports a hit. The very
            // next corner is taken without a ray, so the outer loop always advances.
            var next = corners.Count - 1;
            while (next > at + 1 && NavMesh.Raycast(corners[at], corners[next], out _, NavMesh.AllAreas))
                next--;
            path.Add(corners[next]);
            at = next;
        }
        return path;
    }

    private bool Covers(int polygon, Vector2 point)
    {
        var corners = _mesh.GetPolygon(polygon);
        var sign = 0f;
        for (var i = 0; i < corners.Count; i++)
        {
            var a = _mesh.Vertices[corners[i]];
            var b = _mesh.Vertices[corners[(i + 1) % corners.Count]];
            // The sign tells the side of the edge, with point.Y holding the world Z. For the edge
            // (0,0) to (2,0) and the point (1,1) it is 2. One sign all round means inside, for
            // either winding of a convex polygon; near zero counts as on the edge.
            var cross = (b.X - a.X) * (point.Y - a.Z) - (b.Z - a.Z) * (point.X - a.X);
            if (MathF.Abs(cross) < 1e-6f)
                continue;
            if (sign == 0)
                sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign)
                return false;
        }
        return true;
    }
}
