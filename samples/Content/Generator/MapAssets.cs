/*
 * Builds map content as returned bytes or JSON text and writes no files itself. The grid methods
 * read cells, areas and scenery from MapLayout, so ground, navigation, baked light, minimap and
 * scene agree only while they use the same origin, cell size and row order. Meshes go through
 * MeshBuilder to GltfWriter, and images are packed as RGBA words for PngFile. The methods share no
 * mutable state and can run in any order, but Scene refers to meshes by address, so those names
 * must match where the results are stored.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ZD.Messages;

namespace ContentGenerator;

/// <summary>
/// The map from the shared layout: the ground mesh and its lightmap, the navigation mesh, scenery meshes, the
/// minimap and the scene that places ground, scenery and colliders.
/// </summary>
public static class MapAssets
{
    private const int LightmapSize = 256;
    /// <summary>
    /// Normalized, so its x and z are about -0.49 and -0.32; Lightmap uses only these two, to place
    /// the shadows.
    /// </summary>
    private static readonly Vector3 _sun = Vector3.Normalize(new Vector3(-0.6f, -1f, -0.4f));

    /// <summary>
    /// Makes (n + 1) x (n + 1) shared corner vertices, row by row, then two triangles per cell.
    /// Blocked cells get ground too, since scenery stands on it.
    /// </summary>
    public static byte[] Ground()
    {
        var m = new MeshBuilder();
        var n = MapLayout.Cells;
        var extent = n * MapLayout.CellSize;
        var uv2 = new List<Vector2>();
        for (var r = 0; r <= n; r++)
        {
            for (var c = 0; c <= n; c++)
            {
                var uv = new Vector2(c / (float)n, r / (float)n);
                m.Positions.Add(new Vector3(MapLayout.Origin + c * MapLayout.CellSize, 0, MapLayout.Origin + r * MapLayout.CellSize));
                m.Normals.Add(new Vector3(0, 1, 0));
                // Coordinates beyond 1 make the grass repeat across the map, about once per 8
                // world units, while the second set stays within 0 to 1 so the lightmap covers the
                // map once.
                m.Uvs.Add(uv * (extent / 8));
                // The lightmap's rows run top first in the image, so its v runs against the map's rows.
                uv2.Add(new Vector2(uv.X, 1 - uv.Y));
                // Keeps the per-vertex lists equally long; a static mesh has only joint 0.
                m.Joints.Add(0);
            }
        }
        for (var r = 0; r < n; r++)
        {
            for (var c = 0; c < n; c++)
            {
                var i = r * (n + 1) + c;
                // Both triangles wind counter-clockwise seen from above, matching the upward
                // normal. With n = 4 the first cell gives 0, 5, 1 and 1, 5, 6; swapping two
                // indices would turn a triangle face down.
                m.Indices.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        }
        return GltfWriter.Static("ground", m, [.. uv2]);
    }

    /// <summary>
    /// The lower box spans heights 0 to 1.2 before its slight tilt and the upper one 1.0 to 1.6, so
    /// they overlap without a gap. Scene's rock collider is 1.6 high to match.
    /// </summary>
    public static byte[] Rock()
    {
        var m = new MeshBuilder();
        m.Box(new Vector3(0, 0.6f, 0), new Vector3(1.7f, 1.2f, 1.6f), Palette.Uv(Palette.Rock), 0, Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0.05f));
        m.Box(new Vector3(0.3f, 1.3f, 0.1f), new Vector3(0.9f, 0.6f, 0.9f), Palette.Uv(Palette.DarkRock), 0, Quaternion.CreateFromYawPitchRoll(0.9f, 0.1f, 0));
        return GltfWriter.Static("rock", m);
    }

    /// <summary>
    /// The trunk ends at 1.4, inside the first cone (1.2 to 2.8), and the second cone starts at
    /// 2.1, so no gaps show. Changing the height also calls for a change to the tree collider in
    /// Scene.
    /// </summary>
    public static byte[] Tree()
    {
        var m = new MeshBuilder();
        m.Box(new Vector3(0, 0.7f, 0), new Vector3(0.35f, 1.4f, 0.35f), Palette.Uv(Palette.Bark), 0);
        m.Cone(new Vector3(0, 1.2f, 0), 1.1f, 1.6f, 7, Palette.Uv(Palette.Leaf), 0);
        m.Cone(new Vector3(0, 2.1f, 0), 0.8f, 1.4f, 7, Palette.Uv(Palette.Leaf), 0);
        return GltfWriter.Static("tree", m);
    }

    /// <summary>One square polygon per walkable cell over the grid's corner vertices, with the cell's area.</summary>
    public static string NavMesh()
    {
        var n = MapLayout.Cells;
        var vertices = new JsonArray();
        for (var r = 0; r <= n; r++)
        {
            // Corners of blocked cells are kept, so a vertex index follows from row and column
            // alone.
            for (var c = 0; c <= n; c++)
                vertices.Add(new JsonArray(MapLayout.Origin + c * MapLayout.CellSize, 0, MapLayout.Origin + r * MapLayout.CellSize));
        }
        var polygons = new JsonArray();
        for (var r = 0; r < n; r++)
        {
            for (var c = 0; c < n; c++)
            {
                if (MapLayout.IsBlocked(c, r))
                    continue;
                var i = r * (n + 1) + c;
                // Goes round the cell's corners in order. With n = 4, cell c = 2, r = 1 has i = 7
                // and corners 7, 12, 13, 8; neighbouring cells reuse the same indices, which joins
                // them along their shared edge.
                polygons.Add(new JsonObject
                {
                    ["indices"] = new JsonArray(i, i + n + 1, i + n + 2, i + 1),
                    ["area"] = MapLayout.AreaOf(c, r),
                });
            }
        }
        return new JsonObject { ["vertices"] = vertices, ["polygons"] = polygons }.ToJsonString();
    }

    /// <summary>Sunlight with soft shadows of the scenery and a darker ring around each blocker, baked per texel.</summary>
    public static byte[] Lightmap()
    {
        var pixels = new uint[LightmapSize * LightmapSize];
        var extent = MapLayout.Cells * MapLayout.CellSize;
        // Moves each shadow's centre about 0.73 in x and 0.49 in z away from its blocker.
        var shadowOffset = new Vector2(-_sun.X, -_sun.Z) * 1.5f;
        for (var y = 0; y < LightmapSize; y++)
        {
            for (var x = 0; x < LightmapSize; x++)
            {
                // Samples at texel centres. Row 0 is the map's largest z and row 255 lies just
                // above Origin, which matches the flipped v that Ground writes; both must change
                // together.
                var world = new Vector2(MapLayout.Origin + (x + 0.5f) / LightmapSize * extent, MapLayout.Origin + (1 - (y + 0.5f) / LightmapSize) * extent);
                var light = 1f;
                foreach (var (kind, c, r) in MapLayout.Scenery)
                {
                    var centre = new Vector2(MapLayout.Origin + (c + 0.5f) * MapLayout.CellSize, MapLayout.Origin + (r + 0.5f) * MapLayout.CellSize);
                    var radius = kind == "tree" ? 1.3f : 1.1f;
                    var shadow = Vector2.Distance(world, centre + shadowOffset);
                    // The larger edge comes first, so the shade grows towards the centre: for a
                    // tree it is none from 1.9 outwards and full within 1.0, where light falls to
                    // 0.55 of its value. Multiplying lets overlapping shadows deepen without going
                    // below zero.
                    light *= 1 - 0.45f * Smooth(radius + 0.6f, radius - 0.3f, shadow);
                    light *= 1 - 0.25f * Smooth(radius + 1f, 0.3f, Vector2.Distance(world, centre));
                }
                var v = (byte)(Math.Clamp(light, 0, 1) * 255);
                // Warm sun, cool shade.
                var red = (byte)(v * 0.98f + 4);
                // Blue gains up to 30 as light falls. At light 0.5, v is 127, red 128 and blue
                // 129; at full light they are 255, 253 and 229.
                var blue = (byte)Math.Min(255, v * 0.9f + 30 * (1 - light));
                pixels[y * LightmapSize + x] = (uint)(red << 24 | v << 16 | blue << 8 | 0xFF);
            }
        }
        return PngFile.Encode(LightmapSize, LightmapSize, pixels);
    }

    /// <summary>The map seen from above, north (larger z) at the top: grass, the camp, rocks and trees.</summary>
    public static byte[] Minimap()
    {
        const int size = 128;
        var pixels = new uint[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Integer division maps a pixel to its cell, and x stops at 127, so the result
                // stays below Cells. The row is flipped first because image rows run top first.
                var c = x * MapLayout.Cells / size;
                var r = (size - 1 - y) * MapLayout.Cells / size;
                var colour = MapLayout.AreaOf(c, r) == MapLayout.AreaCamp ? 0x8A7A4AFFu : 0x4E8A3AFFu;
                foreach (var (kind, sc, sr) in MapLayout.Scenery)
                {
                    // Scenery covers the area colour; if two pieces shared a cell, the later one
                    // in the list would win.
                    if (sc == c && sr == r)
                        colour = kind == "tree" ? 0x24502AFFu : 0x707070FFu;
                }
                pixels[y * size + x] = colour;
            }
        }
        return PngFile.Encode(size, size, pixels);
    }

    /// <summary>A tileable grass texture of value noise.</summary>
    public static byte[] GroundTexture()
    {
        const int size = 128;
        // The fixed seed gives the same texture on each run. The lattice and the per-pixel grain
        // draw from one sequence, so reordering the draws changes the picture.
        var random = new Random(5);
        var lattice = new float[16, 16];
        for (var i = 0; i < 16; i++)
        {
            for (var j = 0; j < 16; j++)
                lattice[i, j] = (float)random.NextDouble();
        }
        var pixels = new uint[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var fx = x / 8f;
                var fy = y / 8f;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = fx - x0, ty = fy - y0;
                // Eases the fraction so the slope is zero at lattice points, which hides the grid
                // lines; 0.875 becomes about 0.957.
                tx = tx * tx * (3 - 2 * tx);
                ty = ty * ty * (3 - 2 * ty);
                // The 16 lattice points lie 8 pixels apart and fill the 128 pixels exactly. At x =
                // 127 the right neighbour is 16, which wraps to 0, so opposite edges meet without
                // a seam.
                float L(int i, int j) => lattice[i & 15, j & 15];
                var noise = float.Lerp(float.Lerp(L(x0, y0), L(x0 + 1, y0), tx), float.Lerp(L(x0, y0 + 1), L(x0 + 1, y0 + 1), tx), ty);
                var fine = (float)random.NextDouble() * 0.15f;
                var g = 0.45f + 0.3f * noise + fine;
                pixels[y * size + x] = Rgba(0.30f * g + 0.08f, 0.62f * g + 0.1f, 0.22f * g + 0.04f);
            }
        }
        return PngFile.Encode(size, size, pixels);
    }

    /// <summary>
    /// The map scene: the ground with its mesh collider, scenery grouped under one object per navigation area
    /// (the map's groups), each piece with a box collider so clicks on scenery are not taken for the ground.
    /// </summary>
    public static string Scene()
    {
        var groups = new List<JsonObject>();
        // The border is always shown; inside it, each area's scenery is a group the client switches.
        static bool Border(int c, int r) => c == 0 || r == 0 || c == MapLayout.Cells - 1 || r == MapLayout.Cells - 1;
        foreach (var (area, name) in (ReadOnlySpan<(int, string)>)[(-1, "Group_Border"), (MapLayout.AreaMeadow, "Group_Meadow"), (MapLayout.AreaCamp, "Group_Camp")])
        {
            var children = new JsonArray();
            // Counts both kinds together and restarts in each group, so names are unique only
            // within a group.
            var index = 0;
            foreach (var (kind, c, r) in MapLayout.Scenery)
            {
                // A border piece goes only to the border group, whatever its area. An inner piece
                // must match the group's area, and one with neither listed area is left out.
                if (area < 0 ? !Border(c, r) : Border(c, r) || MapLayout.AreaOf(c, r) != area)
                    continue;
                var p = MapLayout.CellCentre(c, r);
                // Varies the turn by cell yet repeatably: c = 3, r = 4 gives 155.
                var yaw = (c * 37 + r * 11) % 360;
                // Made anew for each piece, because a JsonNode can have only one parent. Each
                // centre is half the height, so the box stands on the ground.
                var size = kind == "tree" ? new JsonArray(1.2, 3.4, 1.2) : new JsonArray(1.8, 1.6, 1.8);
                var centre = kind == "tree" ? new JsonArray(0, 1.7, 0) : new JsonArray(0, 0.8, 0);
                children.Add(new JsonObject
                {
                    ["name"] = $"{kind}_{index++}",
                    ["position"] = new JsonArray(p.X, 0, p.Z),
                    ["rotation"] = new JsonArray(0, yaw, 0),
                    ["components"] = new JsonArray(
                        Component("MeshFilter", new JsonObject { ["Mesh"] = Address($"Map/{kind}.glb") }),
                        Component("MeshRenderer", []),
                        Component("BoxCollider", new JsonObject { ["Center"] = centre, ["Size"] = size })),
                });
            }
            groups.Add(new JsonObject { ["name"] = name, ["children"] = children });
        }
        var ground = new JsonObject
        {
            ["name"] = "Ground",
            ["components"] = new JsonArray(
                Component("MeshFilter", new JsonObject { ["Mesh"] = Address("Map/ground.glb") }),
                Component("MeshRenderer", []),
                Component("MeshCollider", new JsonObject { ["Mesh"] = Address("Map/ground.glb") })),
        };
        var top = new JsonArray { ground };
        foreach (var group in groups)
            top.Add(group);
        var objects = new JsonArray { new JsonObject { ["name"] = "MapRoot", ["children"] = top } };
        return new JsonObject { ["name"] = "Map", ["objects"] = objects }.ToJsonString(new() { WriteIndented = true });
    }

    private static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    /// <summary>
    /// Returns a new node per call, so the ground's filter and collider can each hold the same
    /// address.
    /// </summary>
    private static JsonObject Address(string address) => new() { ["address"] = address };

    /// <summary>
    /// Smoothstep from 0 at edge0 to 1 at edge1, flat outside them. The edges may run downwards, as
    /// in Lightmap, but must differ, since their difference is the divisor.
    /// </summary>
    private static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Packs red in the highest byte and alpha in the lowest, the order PngFile writes. Channels
    /// are clamped and then truncated: 0.5 becomes 127.
    /// </summary>
    internal static uint Rgba(float r, float g, float b, float a = 1) =>
        (uint)((byte)(Math.Clamp(r, 0, 1) * 255) << 24 | (byte)(Math.Clamp(g, 0, 1) * 255) << 16 | (byte)(Math.Clamp(b, 0, 1) * 255) << 8 | (byte)(Math.Clamp(a, 0, 1) * 255));
}
