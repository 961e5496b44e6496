using System.Numerics;
using Engine;
using ZDShare;

namespace ZD;

/// <summary>
/// Publishes its object's up plane to the effect materials of <see cref="renderers"/> as "_ClipPanel"
/// (normal, distance along it), through one shared property block, only when the object has moved.
/// </summary>
public class EffectClipPlane : Component
{
    private static readonly int _clipPanelId = PropertyNames.ToId("_ClipPanel");

    public bool visible = true;
    public List<Renderer> renderers = [];
    private PropertyBlock? m_shareBlock;
    private Matrix4x4 m_matrix = Matrix4x4.Identity;
    private Matrix4x4 m_oldMatrix = Matrix4x4.Identity;

    protected override void OnFrame()
    {
        if (renderers is not { Count: > 0 })
            return;
        var t = Transform;
        m_matrix = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        if (m_shareBlock is not null && m_matrix == m_oldMatrix)
            return;
        m_oldMatrix = m_matrix;
        m_shareBlock ??= new PropertyBlock();
        var p = Vector3.Transform(Vector3.Zero, m_matrix);
        var n = Vector3.TransformNormal(Vector3.UnitY, m_matrix);
        m_shareBlock.SetVector(_clipPanelId, new Vector4(n, Vector3.Dot(n, p)));
        foreach (var r in renderers)
        {
            if (r is { IsDestroyed: false })
                r.PropertyBlock = m_shareBlock;
        }
    }
}
