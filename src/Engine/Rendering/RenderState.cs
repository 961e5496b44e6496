namespace Engine;

/// <summary>The fixed-function state one pass draws with, after its material bindings are resolved.</summary>
public readonly record struct RenderState(
    BlendFactor SrcBlend,
    BlendFactor DstBlend,
    BlendFactor SrcBlendAlpha,
    BlendFactor DstBlendAlpha,
    bool ZWrite,
    CompareFunction ZTest,
    CullMode Cull,
    ColorWriteMask ColorMask)
{
    public static RenderState Opaque { get; } = new(BlendFactor.One, BlendFactor.Zero, BlendFactor.One, BlendFactor.Zero, true, CompareFunction.LessEqual, CullMode.Back, ColorWriteMask.All);

    /// <summary>One/zero for both colour and alpha is the same as no blending.</summary>
    public bool BlendEnabled => !(SrcBlend == BlendFactor.One && DstBlend == BlendFactor.Zero && SrcBlendAlpha == BlendFactor.One && DstBlendAlpha == BlendFactor.Zero);
}
