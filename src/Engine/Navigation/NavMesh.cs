using System.Numerics;

namespace Engine;

/// <summary>
/// The navigation meshes in use and the registered off-mesh links, with a ray cast along the walkable
/// surface. Area masks have bit n set for area n.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static readonly List<NavMeshData> _data = [];
    private static readonly List<OffMeshLinkData> _links = [];

    public static IReadOnlyList<NavMeshData> Data => _data;

    /// <summary>Links registered by enabled <see cref="OffMeshLink"/> components, in registration order.</summary>
    public static IReadOnlyList<OffMeshLinkData> OffMeshLinks
    {
        get
        {
            // A component dropped without callbacks (a fresh engine state) is no longer active; forget it here.
            _links.RemoveAll(static l => !l.Link.IsActiveAndEnabled);
            return _links;
        }
    }

    public static void AddData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!_data.Contains(data))
            _data.Add(data);
    }

    public static void RemoveData(NavMeshData data) => _data.Remove(data);

    /// <summary>No meshes and no links (a fresh engine state in tests).</summary>
    public static void Reset()
    {
        _data.Clear();
        _links.Clear();
    }

    /// <summary>
    /// Walks the straight line seen from above from <paramref name="source"/> to <paramref name="target"/> over
    /// polygons whose area is in <paramref name="areaMask"/>. True when something stops it first: a boundary
    /// of the walkable surface (hit at the boundary) or a start off the mesh (hit at the start, mask 0).
    /// False when the target is reached; the hit then holds the target on the surface.
    /// </summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        if (!FindPolygon(source, areaMask, out var data, out var polygon))
        {
            hit = new NavMeshHit(source, Vector3.Zero, 0, 0, true);
            return true;
        }
        var from = NavMeshData.Flat(source);
        var delta = NavMeshData.Flat(target) - from;
        var start = new Vector3(source.X, data.HeightAt(polygon, from), source.Z);
        var entered = 0f;
        // Each step enters a new polygon further along the line; the bound guards against degenerate meshes.
        for (var steps = 0; steps <= data.PolygonCount; steps++)
        {
            var (exit, edge) = Exit(data, polygon, from, delta, entered);
            if (edge < 0 || exit >= 1)
            {
                var end = new Vector3(target.X, data.HeightAt(polygon, NavMeshData.Flat(target)), target.Z);
                hit = new NavMeshHit(end, Vector3.Zero, Vector3.Distance(start, end), 1 << data.GetArea(polygon), false);
                return false;
            }
            var next = data.GetNeighbour(polygon, edge);
            if (next < 0 || (areaMask & (1 << data.GetArea(next))) == 0)
            {
                var point = from + delta * exit;
                var position = new Vector3(point.X, data.HeightAt(polygon, point), point.Y);
                hit = new NavMeshHit(position, InwardNormal(data, polygon, edge), Vector3.Distance(start, position), 1 << data.GetArea(polygon), true);
                return true;
            }
            polygon = next;
            entered = exit;
        }
        hit = new NavMeshHit(start, Vector3.Zero, 0, 1 << data.GetArea(polygon), true);
        return true;
    }

    internal static void RegisterLink(OffMeshLinkData link)
    {
        UnregisterLink(link.Link);
        _links.Add(link);
    }

    internal static void UnregisterLink(OffMeshLink link) => _links.RemoveAll(l => l.Link == link);

    internal static bool IsRegistered(OffMeshLink link) => _links.Exists(l => l.Link == link);

    /// <summary>The polygon of an allowed area under or over the point, the one nearest to it in height.</summary>
    private static bool FindPolygon(Vector3 point, int areaMask, out NavMeshData data, out int polygon)
    {
        data = null!;
        polygon = -1;
        var best = float.PositiveInfinity;
        var flat = NavMeshData.Flat(point);
        foreach (var d in _data)
        {
            for (var p = 0; p < d.PolygonCount; p++)
            {
                if ((areaMask & (1 << d.GetArea(p))) == 0 || !d.Contains(p, flat))
                    continue;
                var gap = MathF.Abs(d.HeightAt(p, flat) - point.Y);
                if (gap < best)
                {
                    best = gap;
                    data = d;
                    polygon = p;
                }
            }
        }
        return polygon >= 0;
    }

    /// <summary>Where the line leaves the convex polygon (as a fraction of <paramref name="delta"/>, after <paramref name="after"/>) and through which edge; edge -1 when it does not move.</summary>
    private static (float T, int Edge) Exit(NavMeshData data, int polygon, Vector2 from, Vector2 delta, float after)
    {
        var corners = data.Corners(polygon);
        var sign = data.Winding(corners);
        var best = float.PositiveInfinity;
        var edge = -1;
        for (var e = 0; e < corners.Length; e++)
        {
            var a = NavMeshData.Flat(data.Vertex(polygon, e));
            var b = NavMeshData.Flat(data.Vertex(polygon, (e + 1) % corners.Length));
            var outward = Outward(a, b, sign);
            var towards = Vector2.Dot(outward, delta);
            if (towards <= 1e-12f)
                continue;
            var t = Vector2.Dot(outward, a - from) / towards;
            if (t < best && t >= after - 1e-6f)
            {
                best = t;
                edge = e;
            }
        }
        return (best, edge);
    }

    private static Vector2 Outward(Vector2 a, Vector2 b, float sign)
    {
        var along = b - a;
        return new Vector2(along.Y, -along.X) * sign;
    }

    private static Vector3 InwardNormal(NavMeshData data, int polygon, int edge)
    {
        var corners = data.Corners(polygon);
        var a = NavMeshData.Flat(data.Vertex(polygon, edge));
        var b = NavMeshData.Flat(data.Vertex(polygon, (edge + 1) % corners.Length));
        var outward = Outward(a, b, data.Winding(corners));
        var n = outward.LengthSquared() > 0 ? Vector2.Normalize(-outward) : Vector2.Zero;
        return new Vector3(n.X, 0, n.Y);
    }
}
