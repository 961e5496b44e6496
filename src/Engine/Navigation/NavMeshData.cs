using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A navigation mesh: convex walkable polygons over shared vertices, each with an area number 0..31.
/// Polygons that share an edge (the same two vertex indices) are connected.
/// </summary>
public sealed class NavMeshData
{
    private readonly Vector3[] _vertices;
    private readonly int[][] _polygons;
    private readonly int[] _areas;

    // For polygon p and its edge e (from vertex e to e + 1), the polygon across it, or -1.
    private readonly int[][] _neighbours;

    /// <summary>Throws <see cref="ArgumentException"/> for a polygon of fewer than three vertices, a bad index, an area outside 0..31 or a polygon that is not convex seen from above.</summary>
    public NavMeshData(IReadOnlyList<Vector3> vertices, IReadOnlyList<IReadOnlyList<int>> polygons, IReadOnlyList<int>? areas = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        if (areas is not null && areas.Count != polygons.Count)
            throw new ArgumentException($"{areas.Count} areas for {polygons.Count} polygons", nameof(areas));
        _vertices = [.. vertices];
        _polygons = new int[polygons.Count][];
        _areas = new int[polygons.Count];
        for (var p = 0; p < polygons.Count; p++)
        {
            var polygon = polygons[p] ?? throw new ArgumentException($"Polygon {p} is missing", nameof(polygons));
            if (polygon.Count < 3)
                throw new ArgumentException($"Polygon {p} has {polygon.Count} vertices; it needs three or more", nameof(polygons));
            foreach (var index in polygon)
            {
                if ((uint)index >= (uint)_vertices.Length)
                    throw new ArgumentException($"Polygon {p}: vertex index {index} is outside the {_vertices.Length} vertices", nameof(polygons));
            }
            _polygons[p] = [.. polygon];
            var area = areas?[p] ?? 0;
            _areas[p] = area is >= 0 and < 32 ? area : throw new ArgumentException($"Polygon {p}: area {area} is not 0..31", nameof(areas));
            if (!IsConvex(_polygons[p]))
                throw new ArgumentException($"Polygon {p} is not convex seen from above", nameof(polygons));
        }
        _neighbours = Connect();
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public int PolygonCount => _polygons.Length;

    public IReadOnlyList<int> GetPolygon(int index) => _polygons[index];

    public int GetArea(int index) => _areas[index];

    /// <summary>
    /// Reads <c>{ "vertices": [[x, y, z], ...], "polygons": [{ "indices": [i, j, k, ...], "area": 0 }, ...] }</c>
    /// ("area" may be left out for 0). A text that does not fit throws <see cref="FormatException"/>.
    /// </summary>
    public static NavMeshData FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var vertices = new List<Vector3>();
            foreach (var v in Array(root, "vertices"))
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
                    throw new FormatException("a vertex is a list of three numbers");
                vertices.Add(new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle()));
            }
            var polygons = new List<IReadOnlyList<int>>();
            var areas = new List<int>();
            foreach (var p in Array(root, "polygons"))
            {
                polygons.Add([.. Array(p, "indices").Select(static i => i.GetInt32())]);
                areas.Add(p.TryGetProperty("area", out var area) ? area.GetInt32() : 0);
            }
            return new NavMeshData(vertices, polygons, areas);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new FormatException($"Not a navigation mesh: {ex.Message}", ex);
        }
    }

    internal int GetNeighbour(int polygon, int edge) => _neighbours[polygon][edge];

    internal Vector3 Vertex(int polygon, int corner) => _vertices[_polygons[polygon][corner]];

    /// <summary>Whether the polygon covers the point seen from above (edges included).</summary>
    internal bool Contains(int polygon, Vector2 point)
    {
        var corners = _polygons[polygon];
        var sign = Winding(corners);
        for (var i = 0; i < corners.Length; i++)
        {
            var a = Flat(_vertices[corners[i]]);
            var b = Flat(_vertices[corners[(i + 1) % corners.Length]]);
            if (Cross(b - a, point - a) * sign < -1e-6f)
                return false;
        }
        return true;
    }

    /// <summary>The polygon's height at a point seen from above: on its plane, or the mean height for an upright polygon.</summary>
    internal float HeightAt(int polygon, Vector2 point)
    {
        var corners = _polygons[polygon];
        var normal = Vector3.Zero;
        var mean = Vector3.Zero;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = _vertices[corners[i]];
            var b = _vertices[corners[(i + 1) % corners.Length]];
            // Newell's method: robust for any planar polygon.
            normal += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
            mean += a;
        }
        mean /= corners.Length;
        if (MathF.Abs(normal.Y) < 1e-6f)
            return mean.Y;
        return mean.Y - (normal.X * (point.X - mean.X) + normal.Z * (point.Y - mean.Z)) / normal.Y;
    }

    /// <summary>+1 when the corners run counter-clockwise in (x, z), -1 when clockwise.</summary>
    internal float Winding(int[] corners)
    {
        var twiceArea = 0f;
        for (var i = 0; i < corners.Length; i++)
            twiceArea += Cross(Flat(_vertices[corners[i]]), Flat(_vertices[corners[(i + 1) % corners.Length]]));
        return twiceArea >= 0 ? 1f : -1f;
    }

    internal int[] Corners(int polygon) => _polygons[polygon];

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private bool IsConvex(int[] corners)
    {
        var sign = Winding(corners);
        for (var i = 0; i < corners.Length; i++)
        {
            var a = Flat(_vertices[corners[i]]);
            var b = Flat(_vertices[corners[(i + 1) % corners.Length]]);
            var c = Flat(_vertices[corners[(i + 2) % corners.Length]]);
            if (Cross(b - a, c - b) * sign < -1e-6f)
                return false;
        }
        return true;
    }

    private int[][] Connect()
    {
        var edges = new Dictionary<(int, int), (int Polygon, int Edge)>();
        var neighbours = new int[_polygons.Length][];
        for (var p = 0; p < _polygons.Length; p++)
        {
            var corners = _polygons[p];
            neighbours[p] = new int[corners.Length];
            for (var e = 0; e < corners.Length; e++)
            {
                neighbours[p][e] = -1;
                var a = corners[e];
                var b = corners[(e + 1) % corners.Length];
                var key = a < b ? (a, b) : (b, a);
                if (edges.Remove(key, out var other))
                {
                    neighbours[p][e] = other.Polygon;
                    neighbours[other.Polygon][other.Edge] = p;
                }
                else
                {
                    edges[key] = (p, e);
                }
            }
        }
        return neighbours;
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray()
            : throw new FormatException($"\"{name}\" must be a list");
}
