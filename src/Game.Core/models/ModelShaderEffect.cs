using System.Numerics;
using Engine;
using ZDShare;

namespace ZD;

/// <summary>
/// Owns the material instances of a model drawn with the model shaders and switches their run-time
/// looks (colour and transparency, highlight, rim light, flow, grey / stone / dissolve, self shadow),
/// remembering what it needs to undo them. While a UI clone of the model is shown, the clone's
/// materials are the ones changed.
/// </summary>
public class ModelShaderEffect : Component
{
    public const string BRIEF_VARIANTS = "BRIEF_VARIANTS";
    public const float DISABLE_Z_WRITE_THRESHOLD = 0.5f;
    public const float TRANSPARENT_RENDER_QUEUE_THRESHOLD = 0.8f;

    internal const string HIGH_LIGHT_ON = "HIGH_LIGHT_ON";
    private const int TransparentQueue = 3000;
    // The dissolve advances by a fixed step per frame, as if the game ran at 30 frames a second.
    private const float DissolveStep = 0.0333333f;

    /// <summary>The model's renderers, set by whoever adds the component.</summary>
    public List<Renderer?> renderers = [];

    private bool m_transparent;
    private bool m_gray;
    private bool m_stone;
    private bool m_dissolve;
    private bool m_selfShadow;
    private float m_dissolveDuration;
    private float m_dissolveFactor;
    private readonly List<Material> m_allMaterials = [];
    private readonly Dictionary<Material, Color> m_originColor = [];
    private Material[]? m_modelMaterials;
    private Material?[]? m_cloneMaterials;
    private int[] m_renderQueues = [];
    private HighLightInfo[]? m_highLightInfos;
    private Action? m_uiCallback;

    /// <summary>The materials every effect works on: the UI clone's while one is shown, else the model's own, collected once.</summary>
    public Material?[] materials => m_cloneMaterials ?? m_modelMaterials ?? CollectMaterials();

    public void SetColor(Color color, bool isUI) => ApplyColor(color.A, isUI, _ => color);

    /// <summary>Changes only the alpha of each material's main colour.</summary>
    public void SetAlpha(float alpha, bool isUI) => ApplyColor(alpha, isUI, m => m.MainColor with { A = alpha });

    /// <summary>Puts back the main colours recorded when the materials were collected; blending, depth writing and queues stay.</summary>
    public void ResetColor()
    {
        foreach (var material in materials)
        {
            if (material is not null && m_originColor.TryGetValue(material, out var color))
                material.MainColor = color;
        }
        m_transparent = false;
    }

    /// <summary>Highlight on every material; switching it off restores each material's own highlight from before the first call.</summary>
    public void SetHighLight(bool enable, Vector2 param, Color color)
    {
        var mats = materials;
        if (m_highLightInfos is null)
        {
            m_highLightInfos = new HighLightInfo[mats.Length];
            for (var i = 0; i < mats.Length; i++)
            {
                if (mats[i] is { } m)
                    m_highLightInfos[i] = new HighLightInfo(m.IsKeywordOn(HIGH_LIGHT_ON), m.GetColor(ShaderIDs.HighLightColor), m.GetVector(ShaderIDs.HighLightParams));
            }
        }
        var count = Math.Min(mats.Length, m_highLightInfos.Length);
        for (var i = 0; i < count; i++)
        {
            if (mats[i] is not { } m)
                continue;
            if (enable)
            {
                m.SetKeyword(HIGH_LIGHT_ON, true);
                m.SetColor(ShaderIDs.HighLightColor, color);
                m.SetVector(ShaderIDs.HighLightParams, new Vector4(param.X, param.Y, 0, 0));
            }
            else if (m_highLightInfos[i] is { enable: true } info)
            {
                m.SetKeyword(HIGH_LIGHT_ON, true);
                m.SetColor(ShaderIDs.HighLightColor, info.color);
                m.SetVector(ShaderIDs.HighLightParams, info.param);
            }
            else
            {
                m.SetKeyword(HIGH_LIGHT_ON, false);
            }
        }
    }

    public void StartRim(Color c1, Color c2, Vector3 param, bool isTex)
    {
        foreach (var m in materials)
        {
            if (m is null)
                continue;
            m.SetKeyword(isTex ? "RIM_TEX" : "RIM", true);
            m.SetColor(ShaderIDs.ModelEffect_RimColor1, c1);
            m.SetColor(ShaderIDs.ModelEffect_RimColor2, c2);
            m.SetVector(ShaderIDs.ModelEffect_RimParams, new Vector4(param, 0));
        }
    }

    /// <summary>Both rim keywords off; a rim the material was authored with is not restored.</summary>
    public void StopRim()
    {
        foreach (var m in materials)
        {
            if (m is null)
                continue;
            m.SetKeyword("RIM_TEX", false);
            m.SetKeyword("RIM", false);
        }
    }

    public void SetFlow(bool val)
    {
        foreach (var m in materials)
            m?.SetKeyword("FLOW_ON", val);
    }

    public void SetGray(bool enable)
    {
        if (m_gray == enable)
            return;
        m_gray = enable;
        SetBriefVariantEnable(SIDs.BVGray, enable);
    }

    public void SetStone(bool enable)
    {
        if (m_stone == enable)
            return;
        m_stone = enable;
        SetBriefVariantEnable(SIDs.BVStone, enable);
    }

    /// <summary>Dissolves from <paramref name="ratio"/> to fully dissolved, one thirtieth of <paramref name="duration"/> per frame.</summary>
    public void StartDissolve(float duration, float ratio)
    {
        if (m_dissolve)
            return;
        m_dissolve = true;
        m_dissolveDuration = duration;
        m_dissolveFactor = (1 - ratio) * duration;
        SetBriefVariantEnable(SIDs.BVDissolve, true);
    }

    public void StopDissolve()
    {
        if (!m_dissolve)
            return;
        m_dissolve = false;
        SetBriefVariantEnable(SIDs.BVDissolve, false);
    }

    public void EnableSelfShadow(bool enable)
    {
        if (m_selfShadow == enable)
            return;
        m_selfShadow = enable;
        foreach (var m in materials)
        {
            if (m is null)
                continue;
            m.SetKeyword("_QM_SHADOW_ENTITY", enable);
            m.SetKeyword("_QM_SHADOW_SCENE", enable);
        }
    }

    /// <summary>Clears grey, stone and transparency and every brief variant on the materials; the dissolve flag stays.</summary>
    public void ResetDirty()
    {
        m_gray = false;
        m_stone = false;
        m_transparent = false;
        foreach (var m in materials)
        {
            if (m is null)
                continue;
            m.SetFloat(SIDs.BriefVariants, 0);
            m.SetKeyword(BRIEF_VARIANTS, false);
            m.SetFloat(SIDs.BVGray, -1);
            m.SetFloat(SIDs.BVStone, -1);
            m.SetFloat(SIDs.BVDissolve, -1);
        }
    }

    /// <summary>Collects the model's materials before the UI wrapper clones them, so colours and queues are recorded from the originals.</summary>
    public void BeforeWrapperCloneMaterials() => _ = materials;

    public void AfterWrapperCloneMaterials(Material?[]? modelMateirals)
    {
        m_cloneMaterials = modelMateirals;
        ResetDirty();
        RunUICallback();
    }

    /// <summary>The clones are the model materials among the shared materials of the model's renderers and then of <paramref name="extraRenders"/>.</summary>
    public void AfterWrapperCloneMaterialsLegacy(IEnumerable<Renderer?>? extraRenders)
    {
        var list = new List<Material?>();
        AddSharedModelMaterials(list, renderers);
        AddSharedModelMaterials(list, extraRenders);
        AfterWrapperCloneMaterials([.. list]);
    }

    public void ClearWrapperCloneMaterials() => m_cloneMaterials = null;

    /// <summary>Runs at once when clone materials are already there.</summary>
    public void ReisterUICallback(Action? act)
    {
        m_uiCallback = act;
        if (act is not null && m_cloneMaterials is { Length: > 0 })
            RunUICallback();
    }

    protected override void OnFrame()
    {
        if (!m_dissolve)
            return;
        m_dissolveFactor -= DissolveStep;
        if (m_dissolveFactor <= 0)
        {
            // Used up: the materials keep their last, fully dissolved look.
            m_dissolve = false;
            return;
        }
        var value = 1 - m_dissolveFactor / m_dissolveDuration;
        foreach (var m in materials)
            m?.SetFloat(ShaderIDs.ModelEffect_Dissolve, value);
    }

    protected override void OnDestroyed()
    {
        foreach (var m in m_allMaterials)
            Memory.Destroy(m);
        m_uiCallback = null;
    }

    /// <summary>Switches one brief variant on a material; "_BriefVariants" counts the variants on, and the shared keyword follows it.</summary>
    public static void SetMaterialBriefVariantEnable(Material? material, int id, bool enable)
    {
        if (material is null)
            return;
        var v = enable ? 1f : -1f;
        material.SetFloat(id, v);
        var n = material.GetFloat(SIDs.BriefVariants) + v;
        if (!(n > 0))
            n = 0;
        material.SetFloat(SIDs.BriefVariants, n);
        if (n < 0.5f)
            material.SetKeyword(BRIEF_VARIANTS, false);
        else if (n < 1.5f)
            material.SetKeyword(BRIEF_VARIANTS, true);
    }

    private void SetBriefVariantEnable(int id, bool enable)
    {
        foreach (var m in materials)
            SetMaterialBriefVariantEnable(m, id, enable);
    }

    private void ApplyColor(float alpha, bool isUI, Func<Material, Color> colorOf)
    {
        var transparent = alpha < 0.99f;
        var mats = materials;
        for (var i = 0; i < mats.Length; i++)
        {
            if (mats[i] is not { } m)
                continue;
            m.MainColor = colorOf(m);
            // A material authored transparent keeps its own blending, depth writing and queue.
            if (ShaderManager.IsTransparentModelMaterial(m))
                continue;
            m.SetFloat(SIDs.ZWrite, alpha >= DISABLE_Z_WRITE_THRESHOLD || isUI ? 1 : 0);
            if (transparent != m_transparent)
            {
                m.SetFloat(SIDs.SrcBlend, transparent ? (float)BlendFactor.SrcAlpha : (float)BlendFactor.One);
                m.SetFloat(SIDs.DstBlend, transparent ? (float)BlendFactor.OneMinusSrcAlpha : (float)BlendFactor.Zero);
            }
            if (alpha < TRANSPARENT_RENDER_QUEUE_THRESHOLD)
                m.RenderQueue = TransparentQueue;
            else if (i < m_renderQueues.Length)
                m.RenderQueue = m_renderQueues[i];
        }
        m_transparent = transparent;
    }

    private Material[] CollectMaterials()
    {
        foreach (var renderer in renderers)
        {
            if (renderer is null || renderer.IsDestroyed)
                continue;
            foreach (var m in renderer.Materials)
            {
                if (m is not null)
                    m_allMaterials.Add(m);
            }
        }
        var models = new List<Material>();
        var queues = new List<int>();
        foreach (var m in m_allMaterials)
        {
            if (!ShaderManager.IsModelMaterial(m))
                continue;
            m.SetFloat(SIDs.BriefVariants, 0);
            models.Add(m);
            queues.Add(m.RenderQueue);
            m_originColor.TryAdd(m, m.MainColor);
        }
        m_renderQueues = [.. queues];
        m_modelMaterials = [.. models];
        return m_modelMaterials;
    }

    private static void AddSharedModelMaterials(List<Material?> list, IEnumerable<Renderer?>? source)
    {
        if (source is null)
            return;
        foreach (var renderer in source)
        {
            if (renderer is null || renderer.IsDestroyed)
                continue;
            foreach (var m in renderer.SharedMaterials)
            {
                if (ShaderManager.IsModelMaterial(m))
                    list.Add(m);
            }
        }
    }

    private void RunUICallback()
    {
        if (m_uiCallback is null)
            return;
        try
        {
            m_uiCallback();
        }
        catch (Exception e)
        {
            Log.Error(e);
        }
    }
}
