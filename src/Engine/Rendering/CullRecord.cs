using System.Numerics;

namespace Engine;

/// <summary>
/// What culling and draw-key building read of one enabled renderer, kept side by side for all of them so the
/// walk reads one array instead of each renderer's object, transform, mesh filter and materials. The renderer
/// marks it stale whenever its placement, layer, mesh or materials change; the walk refreshes a stale record
/// before reading it. Renderer kinds whose mesh or bounds move on their own each frame are read live instead.
/// </summary>
internal struct CullRecord
{
    public Renderer Renderer;
    public bool Live;
    public bool Stale;
    public int LayerBit;
    public Mesh? Mesh;
    // The mesh's own bounds when the world bounds were made: a mesh edited in place is seen by comparing.
    public Bounds LocalBounds;
    public Bounds WorldBounds;
    public Matrix4x4 Model;
    public Material?[] Materials;
}
