/*
 * Keeps a highlight lit on one model while the component is enabled. SetTarget gathers the model's
 * effect components and model materials once, OnAfterFrame pushes the current colour and
 * parameters to them, and OnDisabled switches the highlight off. Both callbacks make the same
 * choice: if any effect component was found, only those are driven, otherwise the materials get
 * the shader values directly.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace ZD;

/// <summary>Holds a highlight on a target model while enabled, through its effect components when it has any.</summary>
public class SkillRimlightFx : Component
{
    public Color rimlineColor = new(1, 1, 1, 1);
    public float rimlineLimit = 0.8f;
    public float rimlineShininess = 1f;

    private Material[] m_materials = [];
    private ModelShaderEffect[] m_modelShaderEffects = [];

    public void SetTarget(SceneObject? model)
    {
        // A null model leaves the previously gathered target in place.
        if (model is null)
            return;
        m_modelShaderEffects = model.GetComponentsInChildren<ModelShaderEffect>();
        var materials = new List<Material>();
        foreach (var renderer in model.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var instances = renderer.Materials;
            // The copies die with the renderer's object.
            AutoClean.Add(renderer.SceneObject, instances);
            foreach (var m in instances)
            {
                if (ShaderManager.IsModelMaterial(m))
                    materials.Add(m!);
            }
        }
        m_materials = [.. materials];
    }

    protected override void OnAfterFrame()
    {
        // Built anew on each call, so edits to the public fields take effect while lit; the
        // defaults give (1.2, 1).
        var param = new Vector2(2 - rimlineLimit, rimlineShininess);
        if (m_modelShaderEffects.Length > 0)
        {
            foreach (var effect in m_modelShaderEffects)
            {
                // The array is a snapshot from SetTarget, so its components may have been
                // destroyed since.
                if (effect is { IsDestroyed: false })
                    effect.SetHighLight(true, param, rimlineColor);
            }
            return;
        }
        foreach (var m in m_materials)
        {
            m.SetVector(ShaderIDs.HighLightParams, new Vector4(param, 0, 0));
            m.SetColor(ShaderIDs.HighLightColor, rimlineColor);
            m.SetKeyword(ModelShaderEffect.HIGH_LIGHT_ON, true);
        }
    }

    protected override void OnDisabled()
    {
        if (m_modelShaderEffects.Length > 0)
        {
            foreach (var effect in m_modelShaderEffects)
            {
                if (effect is { IsDestroyed: false })
                    effect.SetHighLight(false, new Vector2(1, 1), new Color(0, 0, 0, 1));
            }
            return;
        }
        foreach (var m in m_materials)
            m.SetKeyword(ModelShaderEffect.HIGH_LIGHT_ON, false);
    }
}
