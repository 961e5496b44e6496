using System.Globalization;
using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// Jump links of the navigation mesh, from the server's text "x_y_z#x_y_z&amp;x_y_z#x_y_z": an off-mesh link
/// for each pair, and a table from a point's position rounded down to one decimal to its exact position,
/// so that a path can tell where it jumps.
/// </summary>
public static class JumpUtil
{
    public static SceneObject? meshLink;
    public static Dictionary<string, string> jumpPoint = [];
    public static List<SceneObject> links = [];

    public static void createMeshLink(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (meshLink is null || meshLink.IsDestroyed)
        {
            meshLink = new SceneObject("MeshLink");
            SceneObject.KeepAcrossSceneLoads(meshLink);
        }
        var entries = text.Split('&');
        for (var group = 0; group < entries.Length; group++)
        {
            if (entries[group].Length == 0)
                continue;
            var points = entries[group].Split('#');
            if (points.Length != 2 || !TryParsePoint(points[0], out var from) || !TryParsePoint(points[1], out var to))
            {
                // Links come from the server: a bad one is skipped, the others still work.
                Log.Warning("JumpUtil.createMeshLink: \"" + entries[group] + "\" is not a link x_y_z#x_y_z");
                continue;
            }
            var start = createLink(from, group, 0);
            var end = createLink(to, group, 1);
            var link = start.AddComponent<OffMeshLink>();
            link.StartTransform = start.Transform;
            link.EndTransform = end.Transform;
        }
        // Links register when they become active with both ends set.
        meshLink.SetActive(false);
        meshLink.SetActive(true);
    }

    /// <summary>A point object "link{group}_{index}" under the holder, recorded in <see cref="links"/> and <see cref="jumpPoint"/>.</summary>
    public static SceneObject createLink(Vector3 point, int group, int index)
    {
        var o = new SceneObject("link" + group.ToString(CultureInfo.InvariantCulture) + "_" + index.ToString(CultureInfo.InvariantCulture));
        if (meshLink is not null && !meshLink.IsDestroyed)
            o.Transform.SetParent(meshLink.Transform, keepWorldPlacement: false);
        o.Transform.Position = point;
        links.Add(o);
        jumpPoint[Key(point.X, point.Z)] = Text(point.X) + "_" + Text(point.Z);
        return o;
    }

    /// <summary>Rounded down to one decimal.</summary>
    public static float getOnePoint(float value) => MathF.Floor(value * 10) / 10;

    /// <summary>The exact position of the first jump point among the corners after the first; "" when there is none.</summary>
    public static string checkPassJump(IReadOnlyList<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        for (var i = 1; i < corners.Count; i++)
        {
            if (jumpPoint.TryGetValue(Key(corners[i].X, corners[i].Z), out var value))
                return value;
        }
        return "";
    }

    public static void destroyMeshLink()
    {
        foreach (var o in links)
            SceneObject.Destroy(o);
        links.Clear();
        jumpPoint.Clear();
    }

    private static string Key(float x, float z) => Text(getOnePoint(x)) + "_" + Text(getOnePoint(z));

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool TryParsePoint(string text, out Vector3 point)
    {
        point = default;
        var parts = text.Split('_');
        if (parts.Length != 3)
            return false;
        Span<float> xyz = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[i]) || !float.IsFinite(xyz[i]))
                return false;
        }
        point = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }
}
