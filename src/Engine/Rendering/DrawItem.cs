using System.Numerics;

namespace Engine;

/// <summary>
/// One sub-mesh of a visible renderer with what its draw needs, read once while culling: the mesh, the
/// placement, the material and the level it draws with.
/// </summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public ShaderLevel Level;
    public Matrix4x4 Model;
    public int SubMesh;
    public int Queue;
    public float Distance;
}
