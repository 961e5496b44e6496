/*
 * Intersects a ray with a box by narrowing a range of t, axis by axis, to the part between that
 * axis's two planes. Intersect serves BoxCollider and also finds the face normal; Overlaps gives
 * TriangleTree a plain yes or no from an inverse direction computed once per ray. Both start from
 * [0, maxT], so a box behind the origin or beyond the limit is a miss.
 */
using System.Numerics;

namespace Engine;

/// <summary>Ray against axis-aligned box, by slabs.</summary>
internal static class RayBox
{
    /// <summary>The entry point (or t = 0 when the origin is inside) within [0, maxT], with the face's normal.</summary>
    public static bool Intersect(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float maxT, out float t, out Vector3 normal)
    {
        var enter = 0f;
        var exit = maxT;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            // A ray parallel to this pair of planes never crosses them, so it misses if it starts
            // outside them and is otherwise unrestricted by this axis.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i])
                {
                    t = 0;
                    normal = default;
                    return false;
                }
                continue;
            }
            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            // Moving towards positive enters by the min face, whose normal is -1: from -3 with d =
            // 1, the slab [-1, 1] gives t1 = 2, t2 = 4. Moving the other way swaps them.
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > enter)
            {
                enter = t1;
                axis = i;
                sign = s;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                t = 0;
                normal = default;
                return false;
            }
        }
        t = enter;
        normal = Vector3.Zero;
        // The axis is still -1 when no plane was entered after t = 0.
        if (axis >= 0)
            normal[axis] = sign;
        else
            normal = -direction;
        return true;
    }

    /// <summary>Whether the ray passes through the box within [0, maxT]; cheaper than <see cref="Intersect"/>.</summary>
    public static bool Overlaps(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxT)
    {
        var t1 = (min - origin) * inverseDirection;
        var t2 = (max - origin) * inverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        return enter <= exit;
    }
}
