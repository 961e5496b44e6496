/*
 * Tests walks over a small navigation mesh, the reading of meshes from JSON and the registration
 * of off-mesh links. NavMesh is static, so the constructor adds the two squares before each test,
 * and a test that needs another mesh resets it first. NavMesh.Raycast returns true when the walk
 * is stopped and false when it reaches its target.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class NavMeshTests : PlatformFixture
{
    /// <summary>
    /// An area number, not a mask: masks use the bit 1 &lt;&lt; 3, which is 8.
    /// </summary>
    private const int Water = 3;

    /// <summary>Two 10 x 10 squares side by side: A flat at height 0 (area 0), B rising to height 1 at its far side (area 3).</summary>
    private static NavMeshData TwoSquares() => new(
        [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10), new(20, 1, 0), new(20, 1, 10)],
        [[0, 1, 2, 3], [1, 4, 5, 2]],
        [0, Water]);

    public NavMeshTests() => NavMesh.AddData(TwoSquares());

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_walk_across_connected_polygons_reaches_its_target()
    {
        // The target's height of 0 is not kept. The result lies on the surface of B, which climbs
        // 1 over 10 units: (18 - 10) / 10 = 0.8.
        Assert.False(NavMesh.Raycast(new Vector3(2, 0, 5), new Vector3(18, 0, 5), out var hit, NavMesh.AllAreas));

        Assert.False(hit.Hit);
        Near(new Vector3(18, 0.8f, 5), hit.Position);
        Assert.Equal(1 << Water, hit.Mask);
    }

    /// <summary>
    /// In the last row the walk goes from (2, 2) towards (12, 22) and meets the edge z = 10 after 8
    /// of its 20 units in z, so x = 2 + 0.4 * 10 = 6.
    /// </summary>
    [Theory]
    [InlineData(25f, 5f, 20f, 1f, 5f, -1f, 0f)]
    [InlineData(-8f, 5f, 0f, 0f, 5f, 1f, 0f)]
    [InlineData(12f, 22f, 6f, 0f, 10f, 0f, -1f)]
    public void A_walk_that_leaves_the_mesh_stops_at_the_boundary_with_its_inward_normal(float toX, float toZ, float x, float y, float z, float nx, float nz)
    {
        var from = toZ > 20 ? new Vector3(2, 0, 2) : new Vector3(2, 0, 5);

        Assert.True(NavMesh.Raycast(from, new Vector3(toX, 0, toZ), out var hit, NavMesh.AllAreas));

        Assert.True(hit.Hit);
        Near(new Vector3(x, y, z), hit.Position);
        Near(new Vector3(nx, 0, nz), hit.Normal);
        // The distance runs to the point on the surface, so it includes the climb: 18 across and 1
        // up give about 18.03 in the first row.
        Assert.Equal(Vector3.Distance(new Vector3(from.X, 0, from.Z), hit.Position), hit.Distance, 4);
    }

    [Fact]
    public void Areas_outside_the_mask_are_walls()
    {
        // Only area 0 is allowed, so the shared edge at x = 10 stops the walk although B continues
        // there. The reported mask is that of A, where the walk ended.
        Assert.True(NavMesh.Raycast(new Vector3(2, 0, 5), new Vector3(18, 0, 5), out var hit, 1 << 0));

        Near(new Vector3(10, 0, 5), hit.Position);
        Assert.Equal(1, hit.Mask);
        // Starting on an excluded area is starting off the mesh.
        Assert.True(NavMesh.Raycast(new Vector3(15, 0.5f, 5), new Vector3(12, 0, 5), out var off, 1 << 0));
        // Off the mesh the result is the start point itself, with no normal, no distance and an
        // empty mask.
        Assert.Equal(new NavMeshHit(new Vector3(15, 0.5f, 5), Vector3.Zero, 0, 0, true), off);
    }

    [Fact]
    public void Meshes_read_from_json_work_whichever_way_their_polygons_wind()
    {
        // The squares from the constructor cover the same ground and would let the walk to x = 9
        // succeed, so they are removed first. The new square winds the opposite way to them.
        NavMesh.Reset();
        NavMesh.AddData(NavMeshData.FromJson("""
            { "vertices": [[0,0,0],[0,0,4],[4,0,4],[4,0,0]], "polygons": [ { "indices": [0,1,2,3] } ] }
            """));

        Assert.False(NavMesh.Raycast(new Vector3(1, 0, 1), new Vector3(3, 0, 3), out _, NavMesh.AllAreas));
        Assert.True(NavMesh.Raycast(new Vector3(1, 0, 1), new Vector3(9, 0, 1), out var hit, NavMesh.AllAreas));
        Near(new Vector3(4, 0, 1), hit.Position);
    }

    /// <summary>
    /// In order: no vertices, an index past the last vertex, an area with no bit in a 32-bit mask,
    /// a polygon with a dent, a vertex with two coordinates, a coordinate that is text, and text
    /// that is not JSON. Parser errors must surface as FormatException too.
    /// </summary>
    [Theory]
    [InlineData("""{ "polygons": [] }""")]
    [InlineData("""{ "vertices": [[0,0,0],[1,0,0],[1,0,1]], "polygons": [ { "indices": [0,1,5] } ] }""")]
    [InlineData("""{ "vertices": [[0,0,0],[1,0,0],[1,0,1]], "polygons": [ { "indices": [0,1,2], "area": 40 } ] }""")]
    [InlineData("""{ "vertices": [[0,0,0],[4,0,0],[1,0,1],[0,0,4]], "polygons": [ { "indices": [0,1,2,3] } ] }""")]
    [InlineData("""{ "vertices": [[0,0]], "polygons": [] }""")]
    [InlineData("""{ "vertices": [["a",0,0]], "polygons": [] }""")]
    [InlineData("not json")]
    public void Text_that_is_not_a_navigation_mesh_is_refused(string json)
    {
        Assert.Throws<FormatException>(() => NavMeshData.FromJson(json));
    }

    [Fact]
    public void An_off_mesh_link_registers_its_end_points_while_its_object_is_active()
    {
        var holder = new SceneObject("Links");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(holder.Transform);
        b.Transform.SetParent(holder.Transform);
        a.Transform.Position = new Vector3(1, 0, 1);
        b.Transform.Position = new Vector3(5, 2, 5);
        var link = a.AddComponent<OffMeshLink>();
        link.StartTransform = a.Transform;
        link.EndTransform = b.Transform;
        // The ends were set after the component was added to an active object, and setting them
        // does not register the link.
        Assert.False(link.IsRegistered);

        // Activation is what registers the link, and it reads the end positions at that moment.
        // Moving b afterwards leaves the registered end at (5, 2, 5) until the next activation.
        holder.SetActive(false);
        holder.SetActive(true);
        b.Transform.Position = new Vector3(9, 9, 9);

        var registered = Assert.Single(NavMesh.OffMeshLinks);
        Assert.Equal(new OffMeshLinkData(new Vector3(1, 0, 1), new Vector3(5, 2, 5), true, OffMeshLink.JumpArea, link), registered);
        holder.SetActive(false);
        Assert.Empty(NavMesh.OffMeshLinks);
        holder.SetActive(true);
        Assert.Equal(new Vector3(9, 9, 9), Assert.Single(NavMesh.OffMeshLinks).End);

        SceneObject.Destroy(holder);
        // Destroy takes effect during a frame, so one has to run before the link is gone.
        Frames(1);
        Assert.Empty(NavMesh.OffMeshLinks);
    }
}
