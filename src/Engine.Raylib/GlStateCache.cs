namespace Engine;

/// <summary>
/// The GL state the device set last: the bound framebuffer and the render state (blending, depth, culling,
/// colour mask) of the last draw, so that unchanged state is not set again.
/// </summary>
internal sealed class GlStateCache
{
    private RenderState? _state;

    public uint BoundFramebuffer { get; private set; }

    public void BindFramebuffer(uint framebuffer)
    {
        if (BoundFramebuffer == framebuffer)
            return;
        RenderGl.BindFramebuffer(RenderGl.Framebuffer, framebuffer);
        BoundFramebuffer = framebuffer;
    }

    /// <summary>The binding changed behind the cache (a blit, a deleted framebuffer): the next bind always binds.</summary>
    public void ForgetFramebuffer() => BoundFramebuffer = uint.MaxValue;

    /// <summary>Someone else (a clear, raylib's batch, the UI quads) changed the render state: the next draw sets all of it.</summary>
    public void ForgetState() => _state = null;

    public void Apply(RenderState state)
    {
        if (_state == state)
            return;
        _state = state;
        if (state.BlendEnabled)
        {
            RenderGl.Enable(RenderGl.Blend);
            RenderGl.BlendEquation(RenderGl.FuncAdd);
            RenderGl.BlendFuncSeparate(Factor(state.SrcBlend), Factor(state.DstBlend), Factor(state.SrcBlendAlpha), Factor(state.DstBlendAlpha));
        }
        else
        {
            RenderGl.Disable(RenderGl.Blend);
        }
        if (state.ZTest == CompareFunction.Disabled)
        {
            RenderGl.Disable(RenderGl.DepthTest);
        }
        else
        {
            RenderGl.Enable(RenderGl.DepthTest);
            RenderGl.DepthFunc(Compare(state.ZTest));
        }
        RenderGl.DepthMask(state.ZWrite ? (byte)1 : (byte)0);
        if (state.Cull == CullMode.Off)
        {
            RenderGl.Disable(RenderGl.CullFaceCapability);
        }
        else
        {
            RenderGl.Enable(RenderGl.CullFaceCapability);
            RenderGl.CullFace(state.Cull == CullMode.Front ? RenderGl.Front : RenderGl.Back);
        }
        var m = state.ColorMask;
        RenderGl.ColorMask(Bit(m, ColorWriteMask.Red), Bit(m, ColorWriteMask.Green), Bit(m, ColorWriteMask.Blue), Bit(m, ColorWriteMask.Alpha));
    }

    private static byte Bit(ColorWriteMask mask, ColorWriteMask bit) => (mask & bit) != 0 ? (byte)1 : (byte)0;

    private static int Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => RenderGl.Zero,
        BlendFactor.One => RenderGl.One,
        BlendFactor.DstColor => RenderGl.DstColor,
        BlendFactor.SrcColor => RenderGl.SrcColor,
        BlendFactor.OneMinusDstColor => RenderGl.OneMinusDstColor,
        BlendFactor.SrcAlpha => RenderGl.SrcAlpha,
        BlendFactor.OneMinusSrcColor => RenderGl.OneMinusSrcColor,
        BlendFactor.DstAlpha => RenderGl.DstAlpha,
        BlendFactor.OneMinusDstAlpha => RenderGl.OneMinusDstAlpha,
        BlendFactor.SrcAlphaSaturate => RenderGl.SrcAlphaSaturate,
        _ => RenderGl.OneMinusSrcAlpha,
    };

    private static int Compare(CompareFunction function) => function switch
    {
        CompareFunction.Never => RenderGl.Never,
        CompareFunction.Less => RenderGl.Less,
        CompareFunction.Equal => RenderGl.Equal,
        CompareFunction.Greater => RenderGl.Greater,
        CompareFunction.NotEqual => RenderGl.NotEqual,
        CompareFunction.GreaterEqual => RenderGl.GreaterEqual,
        CompareFunction.Always => RenderGl.Always,
        _ => RenderGl.LessEqual,
    };
}
