using System.Numerics;

namespace ZDShare;

/// <summary>
/// An authored area of the ground plane: a world-to-area transform of (x, z) onto a unit square centred
/// on the origin. The group lists and priority are kept for the script modules.
/// </summary>
public sealed class MapAreaInfo
{
    public const float HALF_SIZE = 0.5f;

    public int checkingPriority;
    public List<int> walkableGroups = [];
    public List<int> nonwalkableGroups = [];
    public float m00;
    public float m02;
    public float m20;
    public float m22;
    public float m03;
    public float m23;

    private Matrix4x4? m_localToWorldMatrix;

    /// <summary>
    /// The area-to-world transform (row-vector convention, as the engine's transforms): the inverse of the
    /// world-to-area matrix, computed once.
    /// </summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (m_localToWorldMatrix is { } cached)
                return cached;
            var worldToArea = Matrix4x4.Identity;
            worldToArea.M11 = m00;
            worldToArea.M31 = m02;
            worldToArea.M41 = m03;
            worldToArea.M13 = m20;
            worldToArea.M33 = m22;
            worldToArea.M43 = m23;
            // A degenerate area has no inverse; its matrix is all NaN.
            Matrix4x4.Invert(worldToArea, out var inverse);
            m_localToWorldMatrix = inverse;
            return inverse;
        }
    }

    public bool ContainsPoint(Vector3 worldPos) => ContainsPoint(worldPos.X, worldPos.Z);

    public bool ContainsPoint(float tmpX, float tmpZ)
    {
        var u = m00 * tmpX + m02 * tmpZ + m03;
        var v = m20 * tmpX + m22 * tmpZ + m23;
        return u >= -HALF_SIZE && u <= HALF_SIZE && v >= -HALF_SIZE && v <= HALF_SIZE;
    }
}
