using System.Numerics;

namespace Engine;

/// <summary>
/// One sub-mesh of a visible renderer with everything its draw needs, read once while culling: the mesh,
/// the placement, the material and the level it draws with, and the renderer's property block and lightmap,
/// so drawing reads the item alone.
/// </summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public ShaderLevel Level;
    public PropertyBlock? Properties;
    public Matrix4x4 Model;
    public Vector4 LightmapScaleOffset;
    public int LightmapIndex;
    public int SubMesh;
    public int Queue;
    public float Distance;
    public bool Instanced;

    /// <summary>The renderer as the instanced renderer it is, or null; only instanced draws look at its type.</summary>
    public readonly InstancedMeshRenderer? Instances() => Instanced ? (InstancedMeshRenderer)Renderer : null;
}
