/*
 * Holds the distortion factors and copies them to the uber material when the command buffer is
 * rebuilt. RenderPostProcess.ApplyDistort passes new factors to EnabelEffect and marks the buffer
 * changed, so that BuildCommandBuffer calls Render; without that rebuild the material would keep
 * the old factors.
 */
namespace ZDShare;

/// <summary>Screen distortion: hands its factors to the uber pass, which does the work under "DISTORT".</summary>
public sealed class PostProcessDistort
{
    public bool enable;

    public PostProcessRenderContext? m_context;

    public float m_distortTimeFactor = 0.2f;

    public float m_distortStrength = 0.01f;

    public float m_distortBlurSize = 0.92f;

    public void EnabelEffect(bool toggle, float distortTimeFactor, float distortStrength, float distortBlurSize)
    {
        enable = toggle;
        if (toggle)
        {
            m_distortTimeFactor = distortTimeFactor;
            m_distortStrength = distortStrength;
            m_distortBlurSize = distortBlurSize;
        }
        else
        {
            // Switching off lets go of the context but keeps the last factors.
            m_context = null;
        }
    }

    public void Render(PostProcessRenderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!enable)
            return;
        m_context = context;
        if (context.uberMaterial is not { } uber)
            return;
        uber.SetFloat(ShaderIDs.DistortTimeFactor, m_distortTimeFactor);
        uber.SetFloat(ShaderIDs.DistortStrength, m_distortStrength);
        uber.SetFloat(ShaderIDs.DistortBlurSize, m_distortBlurSize);
    }
}
