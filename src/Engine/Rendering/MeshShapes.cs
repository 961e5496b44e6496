using System.Numerics;

namespace Engine;

/// <summary>Meshes made in code: a cube, a sphere and a ground plane, with normals and uvs.</summary>
public static class MeshShapes
{
    private static Mesh? _fullScreenTriangle;

    /// <summary>A cube of edge <paramref name="size"/> centred on the origin, four vertices per face.</summary>
    public static Mesh Cube(float size = 1f, string name = "Cube")
    {
        var builder = new Builder();
        var h = size / 2;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Transform.WorldUp, -Transform.WorldUp, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Transform.WorldUp;
            var v = Vector3.Cross(n, u);
            builder.Quad(n * h - u * h - v * h, n * h + u * h - v * h, n * h - u * h + v * h, n * h + u * h + v * h, n);
        }
        return builder.Build(name);
    }

    /// <summary>A sphere of <paramref name="radius"/> from <paramref name="rings"/> bands of <paramref name="segments"/> quads.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int segments = 16, string name = "Sphere")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var builder = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                builder.Vertex(n * radius, n, new Vector2((float)s / segments, 1 - (float)r / rings));
            }
        }
        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                if (r > 0)
                    builder.Triangle(a, b, c);
                if (r < rings - 1)
                    builder.Triangle(b, d, c);
            }
        }
        return builder.Build(name);
    }

    /// <summary>A square on the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float size = 10f, string name = "Plane")
    {
        var builder = new Builder();
        var h = size / 2;
        builder.Quad(new(-h, 0, -h), new(h, 0, -h), new(-h, 0, h), new(h, 0, h), Transform.WorldUp);
        return builder.Build(name);
    }

    /// <summary>
    /// One triangle that covers clip space: (-1, -1), (-1, 3), (3, -1). Blits draw it with matrices that
    /// leave positions as they are.
    /// </summary>
    internal static Mesh FullScreenTriangle
    {
        get
        {
            if (_fullScreenTriangle is null || _fullScreenTriangle.IsDestroyed)
            {
                _fullScreenTriangle = new Mesh("Engine Full-Screen Triangle",
                    [new(-1, -1, 0), new(-1, 3, 0), new(3, -1, 0)], null, [new(0, 0), new(0, 2), new(2, 0)], [0, 1, 2]);
            }
            return _fullScreenTriangle;
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _indices = [];

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        // Winds the triangle clockwise as seen from where its normals point (the front).
        public void Triangle(int a, int b, int c)
        {
            var facing = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            var outward = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(facing, outward) < 0)
                (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public void Quad(Vector3 p00, Vector3 p10, Vector3 p01, Vector3 p11, Vector3 normal)
        {
            var a = Vertex(p00, normal, new(0, 0));
            var b = Vertex(p10, normal, new(1, 0));
            var c = Vertex(p01, normal, new(0, 1));
            var d = Vertex(p11, normal, new(1, 1));
            Triangle(a, b, c);
            Triangle(b, d, c);
        }

        public Mesh Build(string name) => new(name, [.. _positions], [.. _normals], [.. _uv], [.. _indices]);
    }
}
