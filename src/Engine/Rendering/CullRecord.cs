using System.Numerics;

namespace Engine;

/// <summary>
/// What culling reads of one enabled renderer, kept side by side for all of them so the walk reads one
/// compact array instead of each renderer's object, transform, mesh filter and materials. What only a
/// visible renderer's draws need sits apart in its <see cref="DrawSource"/>, so renderers culled away cost
/// one record read. The renderer marks its record stale whenever its placement, layer, mesh, materials or
/// draw values change; the walk refreshes a stale record before reading it. Renderer kinds whose mesh or
/// bounds move on their own each frame are read live instead.
/// </summary>
internal struct CullRecord
{
    public Mesh? Mesh;
    // The mesh's own bounds when the world bounds were made: a mesh edited in place is seen by comparing.
    public Bounds LocalBounds;
    public Bounds WorldBounds;
    public int LayerBit;
    public bool Live;
    public bool Stale;
}

/// <summary>What the draws of a renderer that passes culling are made from, at the index of its <see cref="CullRecord"/>.</summary>
internal struct DrawSource
{
    public Renderer Renderer;
    // Whether the renderer places many copies; known when it is enabled, so draws need not ask its type.
    public bool Instanced;
    public Material?[] Materials;
    public PropertyBlock? Properties;
    public Matrix4x4 Model;
    public Vector4 LightmapScaleOffset;
    public int LightmapIndex;
}
