/*
 * Tests Physics.Raycast against box and mesh colliders: nearest hit, layer masks, distance limits,
 * transforms, enabled state and mesh shape. Box and Ground create the colliders, which take part
 * in raycasts as soon as they exist. The large mesh is checked against BruteForce, a plain loop
 * over its triangles that serves as the reference answer.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class PhysicsTests : PlatformFixture
{
    /// <summary>
    /// Starts at height 50, so a hit at height y is expected at distance 50 - y.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 50, 0), -Transform.WorldUp);

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A flat square of two triangles at height <paramref name="y"/>, 2 x <paramref name="half"/> wide.</summary>
    private static MeshCollider Ground(float y, float half = 10, int layer = Layers.Default)
    {
        var o = new SceneObject("Ground") { Layer = layer };
        var mesh = o.AddComponent<MeshCollider>();
        // Height is put into the vertices while the object stays at the origin. The two triangles
        // share the diagonal from vertex 0 to vertex 2.
        mesh.SetMesh([new(-half, y, -half), new(half, y, -half), new(half, y, half), new(-half, y, half)], [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    [Fact]
    public void The_nearest_collider_in_the_mask_is_hit_with_point_normal_and_distance()
    {
        // A height of 2 around y = 10 puts the top face at 11, so the ray travels 50 - 11 = 39.
        var top = Box("Top", new Vector3(0, 10, 0), new Vector3(2, 2, 2), Layers.Water);
        var ground = Ground(0);

        Assert.True(Physics.Raycast(Down, out var hit));
        Assert.Same(top, hit.Collider);
        Assert.Equal(new Vector3(0, 11, 0), hit.Point);
        Assert.Equal(Transform.WorldUp, hit.Normal);
        Assert.Equal(39, hit.Distance, 4);

        // The mask leaves out the water layer, so the ray passes through the box and reaches the
        // ground behind it.
        Assert.True(Physics.Raycast(Down, out hit, layerMask: Layers.GetMask("Default")));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(50, hit.Distance, 4);

        // The nearest collider is 39 away, beyond the limit of 30.
        Assert.False(Physics.Raycast(Down, out _, maxDistance: 30));
        Assert.False(Physics.Raycast(Down, out _, layerMask: Layers.GetMask("UI")));
    }

    [Fact]
    public void Boxes_follow_their_transform_and_stop_counting_when_disabled_or_inactive()
    {
        var box = Box("Turned", new Vector3(5, 0, 0), new Vector3(1, 1, 4));
        // The offset centre, the scale and the turn all have to be applied together, in the right
        // order, to give the expected hit point.
        box.Center = new Vector3(0, 0, 1);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        var fromLeft = new Ray(new Vector3(-10, 0, 0), Vector3.UnitX);

        // Local centre z = 1 turned by 90 degrees about y lies at world x + 2; local z half-size 2 scaled: 4.
        Assert.True(Physics.Raycast(fromLeft, out var hit));
        Assert.Equal(5 + 2 - 4, hit.Point.X, 4);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-5f, hit.Normal.ToString());

        // Disabling the component and deactivating its object are tried separately; each alone
        // must hide the box, and undoing it must bring the box back.
        box.Enabled = false;
        Assert.False(Physics.Raycast(fromLeft, out _));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(fromLeft, out _));
        box.SceneObject.SetActive(true);
        Assert.True(Physics.Raycast(fromLeft, out _));
        // The inverted mask holds only layers that a default raycast skips, so the box, which is
        // on the default layer, is not found.
        Assert.False(Physics.Raycast(fromLeft, out _, layerMask: ~Physics.DefaultRaycastLayers));
    }

    [Fact]
    public void A_ray_starting_inside_a_box_hits_at_its_origin()
    {
        Box("Room", Vector3.Zero, new Vector3(10, 10, 10));

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var hit));
        // The origin itself is the hit. The far wall, 5 units away, is not reported.
        Assert.Equal(0, hit.Distance);
    }

    [Fact]
    public void A_mesh_is_hit_from_either_side_and_missed_beside_its_edge()
    {
        var ground = Ground(2, half: 1);

        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, 10, 0.5f), -Transform.WorldUp), out var above));
        Assert.Equal(2, above.Point.Y, 5);
        // The normal is turned towards the side the ray comes from: up when hit from above, down
        // when hit from below, although the triangles have one winding.
        Assert.Equal(Transform.WorldUp, above.Normal);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, -10, 0.5f), Transform.WorldUp), out var below));
        Assert.Equal(-Transform.WorldUp, below.Normal);
        // The square ends at x = 1, so a ray at 1.01 passes just beside it.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.01f, 10, 0), -Transform.WorldUp), out _));
        Assert.Equal(2, ground.TriangleCount);
    }

    [Fact]
    public void A_large_mesh_answers_like_testing_every_triangle()
    {
        // A bumpy 40 x 40 grid: 3,200 triangles, enough for a deep tree.
        const int n = 40;
        var vertices = new List<Vector3>();
        // Goes up to and including n because 40 cells need 41 vertices along each side.
        for (var z = 0; z <= n; z++)
        {
            for (var x = 0; x <= n; x++)
                vertices.Add(new Vector3(x, MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.3f) * 3, z));
        }
        var triangles = new List<int>();
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = z * (n + 1) + x;
                // Each cell is split into two triangles along the diagonal between i + 1 and i + n
                // + 1. The first cell gives 0, 41, 1 and 1, 41, 42.
                triangles.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        }
        var mesh = new SceneObject("Terrain").AddComponent<MeshCollider>();
        mesh.SetMesh(vertices, triangles);
        // The fixed seed repeats the same rays for a given runtime, so a failure can be
        // reproduced.
        var random = new Random(7);

        for (var k = 0; k < 300; k++)
        {
            // Origins range from -5 to 45 in x and z, past the 0 to 40 of the grid, so misses are
            // tested as well. Their height of at least 10 is above the bumps, which reach 3.
            var origin = new Vector3((float)random.NextDouble() * 50 - 5, 10 + (float)random.NextDouble() * 5, (float)random.NextDouble() * 50 - 5);
            var direction = new Vector3((float)random.NextDouble() - 0.5f, -1, (float)random.NextDouble() - 0.5f);
            var ray = new Ray(origin, direction);
            var expected = BruteForce(vertices, triangles, ray);
            var hit = Physics.Raycast(ray, out var found);
            // A miss must agree too; distances are compared only when both found something.
            Assert.Equal(expected.HasValue, hit);
            if (hit)
                Assert.Equal(expected!.Value, found.Distance, 3);
        }
    }

    [Fact]
    public void A_mesh_asset_gives_the_shape_of_all_its_sub_meshes()
    {
        var mesh = new Mesh("Steps", [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 2, 2), new(1, 2, 2), new(1, 2, 3)], null, null, [0, 1, 2]);
        // The second sub-mesh holds the upper triangle. A collider that read only the first would
        // have one triangle and miss the ray below.
        mesh.SetIndices([3, 4, 5], 1);
        var collider = new SceneObject("Steps").AddComponent<MeshCollider>();
        collider.Mesh = mesh;

        Assert.Equal(2, collider.TriangleCount);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.9f, 5, 2.5f), -Transform.WorldUp), out var hit));
        Assert.Equal(2, hit.Point.Y, 5);
        // Clearing the mesh removes the shape from raycasts, though the component stays enabled.
        collider.Mesh = null;
        Assert.False(Physics.Raycast(new Ray(new Vector3(0.9f, 5, 2.5f), -Transform.WorldUp), out _));
    }

    [Fact]
    public void Bad_meshes_are_refused()
    {
        var mesh = new SceneObject("M").AddComponent<MeshCollider>();

        // The three cases are a count that is not a multiple of three, an index equal to the
        // vertex count, and a negative index.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetMesh([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetMesh([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, -1]));
    }

    /// <summary>
    /// Returns the smallest distance over all triangles, or null when none is hit. Being slow and
    /// simple, it shares no search structure with the collider it checks.
    /// </summary>
    private static float? BruteForce(List<Vector3> v, List<int> t, Ray ray)
    {
        float? best = null;
        for (var i = 0; i < t.Count; i += 3)
        {
            // Plane hit, then an inside test by barycentric signs.
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Left at its raw length, which cancels out in the division below and does not change
            // the signs of the inside test.
            var normal = Vector3.Cross(b - a, c - a);
            var denominator = Vector3.Dot(normal, ray.Direction);
            // A ray parallel to the plane, or a triangle without area, would mean dividing by
            // almost zero.
            if (MathF.Abs(denominator) < 1e-9f)
                continue;
            // Solves for the distance t at which Origin + t * Direction lies in the plane through
            // a.
            var distance = Vector3.Dot(normal, a - ray.Origin) / denominator;
            // The plane lies behind the origin, and a ray does not look backwards.
            if (distance < 0)
                continue;
            var p = ray.GetPoint(distance);
            var s1 = Vector3.Dot(Vector3.Cross(b - a, p - a), normal);
            var s2 = Vector3.Dot(Vector3.Cross(c - b, p - b), normal);
            var s3 = Vector3.Dot(Vector3.Cross(a - c, p - c), normal);
            // The point is inside when it lies on the same side of the three edges. Both signs are
            // accepted, and zero counts, so a hit right on an edge is not lost between two
            // triangles.
            if ((s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0))
                best = best is null ? distance : MathF.Min(best.Value, distance);
        }
        return best;
    }
}
