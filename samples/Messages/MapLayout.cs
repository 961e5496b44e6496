using System.Numerics;

namespace ZD.Messages;

/// <summary>
/// The one map of the sample game, shared by the content generator (which builds its meshes, navigation mesh and
/// lightmap from it), the server (which checks moves and places monsters on it) and the client. The map is a square
/// of walkable cells on the ground plane y = 0; scenery blocks some of them.
/// </summary>
public static class MapLayout
{
    /// <summary>Cells along each side.</summary>
    public const int Cells = 32;

    /// <summary>Side of one cell in world units.</summary>
    public const float CellSize = 2f;

    /// <summary>World x and z of the map's lower corner; the map is centred on the origin.</summary>
    public const float Origin = -Cells * CellSize / 2;

    /// <summary>Navigation area of the open meadow.</summary>
    public const int AreaMeadow = 0;

    /// <summary>Navigation area of the monsters' camp in the east; walking into it switches the map's groups.</summary>
    public const int AreaCamp = 1;

    /// <summary>How fast the hero runs, in units per second; the server walks the hero's paths at this speed.</summary>
    public const float HeroSpeed = 6f;

    /// <summary>Where the hero enters the map.</summary>
    public static Vector3 HeroSpawn { get; } = new(-20, 0, -4);

    /// <summary>Blocking scenery: kind ("rock" or "tree"), cell column, cell row.</summary>
    public static IReadOnlyList<(string Kind, int Column, int Row)> Scenery { get; } = BuildScenery();

    // Declared before the spawns, which are checked against it.
    private static readonly bool[,] _blocked = BuildBlocked();

    /// <summary>Where monsters appear: a few in the meadow, a ring in the camp.</summary>
    public static IReadOnlyList<Vector3> MonsterSpawns { get; } = BuildSpawns();

    public static bool IsBlocked(int column, int row) =>
        column < 0 || row < 0 || column >= Cells || row >= Cells || _blocked[column, row];

    public static int AreaOf(int column, int row) => column >= 20 ? AreaCamp : AreaMeadow;

    public static (int Column, int Row) CellOf(Vector3 world) =>
        ((int)MathF.Floor((world.X - Origin) / CellSize), (int)MathF.Floor((world.Z - Origin) / CellSize));

    public static Vector3 CellCentre(int column, int row) =>
        new(Origin + (column + 0.5f) * CellSize, 0, Origin + (row + 0.5f) * CellSize);

    public static bool IsWalkable(Vector3 world)
    {
        var (c, r) = CellOf(world);
        return !IsBlocked(c, r);
    }

    /// <summary>Whether the straight segment stays on walkable cells, sampled every quarter cell.</summary>
    public static bool IsClear(Vector3 from, Vector3 to)
    {
        var flat = new Vector2(to.X - from.X, to.Z - from.Z);
        var steps = Math.Max(1, (int)MathF.Ceiling(flat.Length() / (CellSize / 4)));
        for (var i = 0; i <= steps; i++)
        {
            if (!IsWalkable(Vector3.Lerp(from, to, i / (float)steps)))
                return false;
        }
        return true;
    }

    private static List<(string, int, int)> BuildScenery()
    {
        var list = new List<(string, int, int)>();
        // A border of trees, gaps left at random-looking but fixed places.
        for (var i = 0; i < Cells; i++)
        {
            if (i % 7 != 3)
            {
                list.Add(("tree", i, 0));
                list.Add(("tree", i, Cells - 1));
            }
            if (i is > 0 and < Cells - 1 && i % 5 != 2)
            {
                list.Add(("tree", 0, i));
                list.Add(("tree", Cells - 1, i));
            }
        }
        // A rock wall between meadow and camp with two openings.
        for (var row = 4; row < 28; row++)
        {
            if (row is not (9 or 10 or 21 or 22))
                list.Add(("rock", 18, row));
        }
        // Scattered rocks and trees.
        (string, int, int)[] scattered =
        [
            ("rock", 6, 6), ("rock", 7, 6), ("tree", 10, 22), ("tree", 5, 25), ("rock", 12, 12),
            ("tree", 14, 4), ("tree", 9, 17), ("rock", 25, 6), ("tree", 27, 26), ("rock", 23, 24),
        ];
        list.AddRange(scattered);
        return list;
    }

    private static bool[,] BuildBlocked()
    {
        var blocked = new bool[Cells, Cells];
        foreach (var (_, c, r) in Scenery)
            blocked[c, r] = true;
        return blocked;
    }

    private static List<Vector3> BuildSpawns()
    {
        // A few in the meadow on the way east, the rest in a ring in the camp.
        var list = new List<Vector3> { CellCentre(8, 14), CellCentre(11, 9), CellCentre(13, 19), CellCentre(15, 13) };
        var centre = CellCentre(25, 16);
        for (var i = 0; i < 12; i++)
        {
            var angle = i * MathF.Tau / 12;
            var p = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (3 + i % 3 * 2.5f);
            if (IsWalkable(p))
                list.Add(p);
        }
        return list;
    }
}
