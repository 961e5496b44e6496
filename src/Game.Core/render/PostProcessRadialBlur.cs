using Engine;

namespace ZDShare;

/// <summary>Radial blur of the scene image; costs a blit only while its alpha is visible.</summary>
public sealed class PostProcessRadialBlur
{
    public const string SHADER_NAME = "Hidden/QM/PostProcess/RadialBlur";

    private static readonly int s_range = PropertyNames.ToId("_Range");
    private static readonly int s_shape = PropertyNames.ToId("_Shape");
    private static readonly int s_alpha = PropertyNames.ToId("_Alpha");

    public bool enable;

    /// <summary>The activity changed since the last build.</summary>
    public bool needRebuildCommand;

    private bool m_active;

    public void Apply(float range, float shape, float alpha)
    {
        if (ShaderManager.GetMaterialInstance(SHADER_NAME) is not { } material)
            return;
        material.SetFloat(s_range, range);
        material.SetFloat(s_shape, shape);
        material.SetFloat(s_alpha, alpha);
        var active = alpha > 0.001f;
        if (active != m_active)
        {
            m_active = active;
            needRebuildCommand = true;
        }
    }

    public void Render(PostProcessRenderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        needRebuildCommand = false;
        if (!enable || !m_active || context.command is not { } cmd)
            return;
        // Without a ping-pong texture (the step was off when the frame buffer was made) there is nowhere to blur into.
        if (context.destination == RenderTargetId.Temporary(0) || ShaderManager.GetMaterialInstance(SHADER_NAME) is not { } material)
            return;
        cmd.BeginSample("Radial Blur");
        CommandBufferEx.BlitFullscreenTriangle(cmd, context.source, context.destination, material);
        cmd.EndSample("Radial Blur");
        (context.source, context.destination) = (context.destination, context.source);
    }
}
