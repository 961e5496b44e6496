namespace Engine;

/// <summary>
/// A renderer holding its own mesh and the bones that deform it. Without an animation system driving
/// bone matrices the mesh is drawn in its bind pose at the renderer's placement.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;

    public Mesh? SharedMesh
    {
        get => _mesh is { IsDestroyed: false } ? _mesh : null;
        set => _mesh = value;
    }

    public override Mesh? Mesh => SharedMesh;

    public Transform[] Bones { get; set; } = [];

    public Transform? RootBone { get; set; }
}
