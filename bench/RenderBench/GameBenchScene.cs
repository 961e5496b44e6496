using System.Numerics;
using Engine;
using ZD.Messages;

namespace RenderBench;

/// <summary>
/// The sample game's map as both sides draw it: the ground, the scenery of the map's layout, the hero and 50
/// monsters walking in circles, 10 effect shapes and a HUD of 24 quads, seen by the game's camera angle.
/// </summary>
internal static class GameBenchScene
{
    public const int Monsters = 50;
    public const int Effects = 10;
    public const int HudQuads = 24;

    public static readonly Vector3 Hero = MapLayout.HeroSpawn + new Vector3(12, 0, 4);
    public static readonly Vector3 CameraPosition = Hero + new Vector3(0, 11, -14);

    public static Mesh Ground { get; } = MeshShapes.Plane(MapLayout.Cells * MapLayout.CellSize, "Bench Ground");
    public static Mesh Rock { get; } = MeshShapes.Cube(1.6f, "Bench Rock");
    public static Mesh Tree { get; } = MeshShapes.Sphere(1f, 8, 8, "Bench Tree");
    public static Mesh Body { get; } = MeshShapes.Sphere(0.6f, 10, 10, "Bench Body");
    public static Mesh Spark { get; } = MeshShapes.Sphere(0.3f, 8, 8, "Bench Spark");

    public static IEnumerable<(Mesh Mesh, Vector3 Position, Color Color)> Scenery() =>
        MapLayout.Scenery.Select(s => s.Kind == "tree"
            ? (Tree, MapLayout.CellCentre(s.Column, s.Row) + new Vector3(0, 1.5f, 0), new Color(0.25f, 0.55f, 0.2f))
            : (Rock, MapLayout.CellCentre(s.Column, s.Row) + new Vector3(0, 0.8f, 0), new Color(0.55f, 0.55f, 0.52f)));

    /// <summary>Character i (0 is the hero) at frame f: the monsters circle the hero at several radii.</summary>
    public static Vector3 Character(int i, int frame)
    {
        if (i == 0)
            return Hero + new Vector3(0, 0.6f, 0);
        var angle = i * 0.7f + frame * 0.01f * (1 + i % 3);
        var radius = 3 + i % 5 * 2.2f;
        return Hero + new Vector3(MathF.Cos(angle) * radius, 0.6f, MathF.Sin(angle) * radius);
    }

    public static Vector3 Effect(int i, int frame) =>
        Hero + new Vector3(MathF.Cos(i + frame * 0.05f) * 2, 1 + 0.5f * MathF.Sin(frame * 0.1f + i), MathF.Sin(i + frame * 0.05f) * 2);

    /// <summary>HUD quad i: health bar, skill buttons, minimap, chat panel lines.</summary>
    public static (float X, float Y, float W, float H, Color Color) Quad(int i) => i switch
    {
        0 => (20, 20, 300, 22, new Color(0.1f, 0.1f, 0.1f, 0.8f)),
        1 => (22, 22, 220, 18, new Color(0.8f, 0.2f, 0.2f)),
        < 6 => (900 + (i - 2) * 90, 620, 80, 80, new Color(0.2f, 0.3f, 0.5f, 0.9f)),
        < 10 => (900 + (i - 6) * 90, 620, 80, 30, new Color(0, 0, 0, 0.5f)),
        10 => (1110, 20, 150, 150, new Color(0.3f, 0.5f, 0.3f)),
        _ => (20, 420 + (i - 11) * 22, 360, 20, new Color(0, 0, 0, 0.35f)),
    };
}
