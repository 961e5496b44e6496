namespace Engine;

/// <summary>One sub-mesh of a visible renderer with the material and level it draws with, for sorting.</summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Material Material;
    public ShaderLevel Level;
    public int SubMesh;
    public int Queue;
    public float Distance;
    public int Order;
}
