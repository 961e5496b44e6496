using System.Numerics;

namespace ZD;

/// <summary>Pooled 3-vectors. Vectors are values, so the pool only keeps the interface of the other pools.</summary>
public static class Vector3Pool
{
    private static readonly ObjectPoolBase<Vector3> s_Pool = new(null, null, 200);

    public static Vector3 Get(float x, float y, float z)
    {
        var v = s_Pool.Get();
        v.X = x;
        v.Y = y;
        v.Z = z;
        return v;
    }

    public static void Recycle(Vector3 vector) => s_Pool.Recycle(vector);
}
