using System.Numerics;

namespace Engine;

/// <summary>One recorded command of a <see cref="CommandBuffer"/>; which fields matter depends on <see cref="Kind"/>.</summary>
public sealed record RenderCommand(RenderCommandKind Kind)
{
    /// <summary>SetTarget: the target; Blit: the destination; SetGlobalTexture: the texture.</summary>
    public RenderTargetId Target { get; init; }

    /// <summary>Blit: the source.</summary>
    public RenderTargetId Source { get; init; }

    public LoadAction ColorLoad { get; init; }

    public StoreAction ColorStore { get; init; }

    public LoadAction DepthLoad { get; init; }

    public StoreAction DepthStore { get; init; }

    public bool ClearColor { get; init; }

    public bool ClearDepth { get; init; }

    public Color Color { get; init; }

    public float Depth { get; init; } = 1f;

    public Mesh? Mesh { get; init; }

    public Matrix4x4 Matrix { get; init; } = Matrix4x4.Identity;

    public Material? Material { get; init; }

    public int SubMesh { get; init; }

    /// <summary>Pass index; -1 draws every pass.</summary>
    public int Pass { get; init; }

    /// <summary>A copy of the block as it was when recorded.</summary>
    public PropertyBlock? Properties { get; init; }

    /// <summary>The property id of globals and temporaries.</summary>
    public int PropertyId { get; init; }

    public Vector4 Vector { get; init; }

    /// <summary>GetTemporary: what to make.</summary>
    public RenderTextureDesc Desc { get; init; }

    /// <summary>BeginSample / EndSample, SetGlobalKeyword: the name.</summary>
    public string Name { get; init; } = "";

    /// <summary>SetGlobalKeyword: on or off.</summary>
    public bool Enabled { get; init; }
}
