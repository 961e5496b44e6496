/*
 * Holds the constants and generators both renderers build from, so a change here alters the
 * engine's picture and the plain one together.
 */
using System.Numerics;
using Engine;

namespace RenderBench;

/// <summary>The scene both sides draw: 200 lit spheres of 480 triangles in a 20 by 10 grid, seen from above and behind.</summary>
internal static class BenchScene
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int Columns = 20;
    public const int Rows = 10;

    public static readonly Vector3 CameraPosition = new(0, 12, -30);
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, 1, -0.5f));
    public static readonly Color LightColor = new(0.8f, 0.8f, 0.8f);
    public static readonly Color Ambient = new(0.2f, 0.2f, 0.2f);

    public static Mesh Sphere { get; } = MeshShapes.Sphere(0.5f, 16, 16, "Bench Sphere");

    public static IEnumerable<(Vector3 Position, Color Color)> Balls()
    {
        for (var i = 0; i < Columns * Rows; i++)
        {
            // Centres the grid on the origin: i = 0 lands at (-14.25, 0.5, -6.75) and i = 199 at
            // (14.25, 0.5, 6.75).
            var position = new Vector3((i % Columns - (Columns - 1) / 2f) * 1.5f, 0.5f, (i / Columns - (Rows - 1) / 2f) * 1.5f);
            // Channels run from 0.3 to 1 with periods 7, 5 and 3, so a colour comes back after 105
            // balls.
            yield return (position, new Color(0.3f + 0.7f * (i % 7) / 6f, 0.3f + 0.7f * (i % 5) / 4f, 0.3f + 0.7f * (i % 3) / 2f));
        }
    }

    /// <summary>
    /// Reads the file again at each access.
    /// </summary>
    public static string ShaderJson => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shaders", "LitSimple.shader"));
}
