using System.Numerics;

namespace Engine;

/// <summary>
/// One draw as the device receives it: a sub-mesh, its placement, the pass and variant to draw with and
/// the resolved render state. Property values are looked up by the device in <see cref="Overrides"/>,
/// <see cref="Properties"/>, the material, the global table and the shader's defaults, in that order.
/// </summary>
public readonly struct DrawCall
{
    public Mesh Mesh { get; init; }

    public int SubMesh { get; init; }

    public Matrix4x4 Model { get; init; }

    public Material Material { get; init; }

    /// <summary>The shader drawn: the material's, or the camera's replacement.</summary>
    public Shader Shader { get; init; }

    public ShaderPass Pass { get; init; }

    /// <summary>Bits of <see cref="Shader"/>'s keywords that are on.</summary>
    public ulong Variant { get; init; }

    public RenderState State { get; init; }

    /// <summary>The renderer's property block.</summary>
    public PropertyBlock? Properties { get; init; }

    /// <summary>Values a blit sets for this draw only ("_MainTex").</summary>
    public PropertyBlock? Overrides { get; init; }

    public LightmapSlot? Lightmap { get; init; }

    public Vector4 LightmapScaleOffset { get; init; }

    public DrawContext Context { get; init; }

    /// <summary>The renderer drawn, when the draw comes from one.</summary>
    public Renderer? Renderer { get; init; }

    /// <summary>The renderer drawn when it places many copies of its mesh (then the same as <see cref="Renderer"/>).</summary>
    public InstancedMeshRenderer? Instances { get; init; }
}
