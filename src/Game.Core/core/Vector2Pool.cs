using System.Numerics;

namespace ZD;

/// <summary>Pooled 2-vectors. Vectors are values, so the pool only keeps the interface of the other pools.</summary>
public static class Vector2Pool
{
    private static readonly ObjectPoolBase<Vector2> s_Pool = new(null, null, 200);

    public static Vector2 Get(float x, float y)
    {
        var v = s_Pool.Get();
        v.X = x;
        v.Y = y;
        return v;
    }

    public static void Recycle(Vector2 vector) => s_Pool.Recycle(vector);
}
