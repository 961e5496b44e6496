/*
 * Watches a public value and passes it on as the alpha of a white colour, but only after a large
 * enough change.
 */
using Engine;

namespace ZD;

/// <summary>Fades a model by a timeline-animated transparency, adding the model's effect component on first use.</summary>
public class TimelineModelEffectControl : Component
{
    private const float MinChange = 0.05f;

    public float transparency = 1f;

    private ModelShaderEffect? m_modelShaderEffect;
    /// <summary>
    /// Moves only when a value is applied, so small steps add up: from 1, 0.97 is skipped and 0.94
    /// is applied.
    /// </summary>
    private float m_lastTransparency;

    protected override void OnAfterFrame()
    {
        if (!(MathF.Abs(m_lastTransparency - transparency) > MinChange))
            return;
        m_lastTransparency = transparency;
        if (m_modelShaderEffect is null)
        {
            m_modelShaderEffect = SceneObject.AddComponent<ModelShaderEffect>();
            m_modelShaderEffect.renderers = [.. SceneObject.GetComponentsInChildren<Renderer>()];
        }
        m_modelShaderEffect.SetColor(new Color(1, 1, 1, transparency), false);
    }
}
