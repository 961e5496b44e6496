using System.Numerics;
using Engine;

namespace RenderBench;

/// <summary>
/// 100 characters of 30 bones in a 10 × 10 grid: each a chain of bones 0.2 apart with a small cube on each bone,
/// swaying by a one-second clip of 31 keys per bone.
/// </summary>
internal static class SkinBenchScene
{
    public const int Characters = 100;
    public const int Bones = 30;
    public const int Keys = 31;
    public const float Spacing = 0.2f;

    public static readonly Vector3 CameraPosition = new(13.5f, 9, -16);
    public static readonly Vector3 LookAt = new(13.5f, 2.5f, 13.5f);

    public static Vector3 Position(int character) => new(character % 10 * 3, 0, character / 10 * 3);

    public static Color ColorOf(int character) => new(0.3f + character % 10 * 0.07f, 0.8f, 0.3f + character / 10 * 0.07f);

    /// <summary>The sway of a bone at a key, as an angle about z.</summary>
    public static float Angle(int bone, int key) => 0.12f * MathF.Sin(key / (float)(Keys - 1) * MathF.Tau + bone * 0.3f);

    /// <summary>The cubes of every bone in one mesh, each cube on its bone only, with the bind poses of the chain.</summary>
    public static Engine.Mesh Mesh()
    {
        var cube = MeshShapes.Cube(0.15f);
        var (corners, triangles) = (cube.Positions, cube.GetIndices(0));
        var positions = new List<Vector3>();
        var indices = new List<int>();
        var bones = new List<Vector4>();
        for (var b = 0; b < Bones; b++)
        {
            var start = positions.Count;
            positions.AddRange(corners.Select(c => c + new Vector3(0, b * Spacing, 0)));
            indices.AddRange(triangles.Select(i => i + start));
            bones.AddRange(Enumerable.Repeat(new Vector4(b, 0, 0, 0), corners.Length));
        }
        return new Engine.Mesh("Chain", [.. positions], null, null, [.. indices])
        {
            BindPoses = [.. Enumerable.Range(0, Bones).Select(b => Matrix4x4.CreateTranslation(0, -b * Spacing, 0))],
            BoneNames = [.. Enumerable.Range(0, Bones).Select(b => "b" + b)],
            BoneIndices = [.. bones],
            BoneWeights = [.. Enumerable.Repeat(Vector4.UnitX, positions.Count)],
        };
    }
}
