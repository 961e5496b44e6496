namespace Engine;

/// <summary>A pass's render state as written in the shader: each setting fixed or bound to a material property.</summary>
public sealed record RenderStateBindings(
    StateBinding SrcBlend,
    StateBinding DstBlend,
    StateBinding SrcBlendAlpha,
    StateBinding DstBlendAlpha,
    StateBinding ZWrite,
    StateBinding ZTest,
    StateBinding Cull,
    StateBinding ColorMask)
{
    public static RenderStateBindings Default { get; } = new(
        new((float)BlendFactor.One), new((float)BlendFactor.Zero), new((float)BlendFactor.One), new((float)BlendFactor.Zero),
        new(1), new((float)CompareFunction.LessEqual), new((float)CullMode.Back), new((float)ColorWriteMask.All));

    public RenderState Resolve(Shader shader, Material? material, PropertyBlock? block) => new(
        Factor(SrcBlend.Resolve(shader, material, block)),
        Factor(DstBlend.Resolve(shader, material, block)),
        Factor(SrcBlendAlpha.Resolve(shader, material, block)),
        Factor(DstBlendAlpha.Resolve(shader, material, block)),
        ZWrite.Resolve(shader, material, block) >= 0.5f,
        (CompareFunction)Math.Clamp((int)ZTest.Resolve(shader, material, block), 0, 8),
        (CullMode)Math.Clamp((int)Cull.Resolve(shader, material, block), 0, 2),
        (ColorWriteMask)((int)ColorMask.Resolve(shader, material, block) & 15));

    // Out-of-range numbers from a material fall back to the harmless factor rather than breaking the draw.
    private static BlendFactor Factor(float value) => value is >= 0 and <= 10 ? (BlendFactor)(int)value : BlendFactor.One;
}
