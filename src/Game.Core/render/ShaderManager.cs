using Engine;

namespace ZDShare;

/// <summary>
/// The shaders delivered with downloaded content, shared materials by shader name, the global scene
/// colour and its blend mode, keyword switches and the one-time global shader state.
/// </summary>
public static class ShaderManager
{
    /// <summary>Offered to the script modules; nothing here reads it.</summary>
    public static string key = "2024_06_18";

    private static Color m_sceneColor = new(1, 1, 1, 1);
    private static int m_sceneColorMixture = 1;
    private static readonly Dictionary<string, Shader> m_shaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Material> m_materials = new(StringComparer.Ordinal);
    private static readonly List<Action> m_onInitedCallbacks = [];
    private static bool hasInitGlobal;
    private static bool hasInited;
    // Global sampler slots; the script modules may fill them, this layer only clears them.
    public static Texture? m_globalDefromTex, m_globalStoneTex, m_dissolveTex, m_distortTex, m_rainRippleTex, m_rainWaveTex;

    /// <summary>The graphics device is OpenGL core, OpenGL ES 3 or OpenGL ES 2.</summary>
    public static bool IsGLDeviceType => SceneRendering.Device?.Api is GraphicsApi.OpenGLCore or GraphicsApi.OpenGLES3 or GraphicsApi.OpenGLES2;

    /// <summary>Registers the shaders of a content delivery (the first of a name wins), then runs the callbacks waiting for it.</summary>
    public static void AddAll(Shader[] shaderList)
    {
        Init();
        ArgumentNullException.ThrowIfNull(shaderList);
        foreach (var shader in shaderList)
        {
            if (shader is not null)
                m_shaders.TryAdd(shader.Name, shader);
        }
        hasInited = true;
        // A callback that registers another meanwhile runs it at once, so the list does not grow here;
        // one that fails leaves the list as it is for the next registration.
        for (var i = 0; i < m_onInitedCallbacks.Count; i++)
            m_onInitedCallbacks[i]();
        m_onInitedCallbacks.Clear();
    }

    /// <summary>True when the shader was added; false when its name was already registered (the old entry stays).</summary>
    public static bool AddOne(Shader shader)
    {
        Init();
        if (shader is null)
            return false;
        return m_shaders.TryAdd(shader.Name, shader);
    }

    public static void OnInited(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (hasInited)
            callback();
        else
            m_onInitedCallbacks.Add(callback);
    }

    public static void Init()
    {
        if (hasInitGlobal)
            return;
        hasInitGlobal = true;
        InitGlobalUniforms();
    }

    public static void InitGlobalUniforms()
    {
        // Real-time shadows stay off until the shadow manager switches them on.
        SetKeywordEnabled("____QM_SHADOW_OFF", true);
        SetKeywordEnabled("____QM_ENV_COLOR_GRADING_OFF", true);
        ShaderGlobals.SetColor(ShaderIDs.SceneColor, new Color(1, 1, 1, 1));
        ShaderGlobals.SetInteger(ShaderIDs.AlphaToMask, 0);
        SetKeywordEnabled("_QM_APLHA_TO_MASK", false);
    }

    public static void InitGlobalSamplers()
    {
        m_globalDefromTex = null;
        m_globalStoneTex = null;
        m_dissolveTex = null;
        m_distortTex = null;
        m_rainRippleTex = null;
        m_rainWaveTex = null;
    }

    /// <summary>Forgets the registered shaders and destroys the shared materials; the global state and the scene colour stay.</summary>
    public static void Clear()
    {
        m_shaders.Clear();
        foreach (var material in m_materials.Values)
            Memory.Destroy(material);
        m_materials.Clear();
        hasInited = false;
    }

    public static Shader? Get(string shaderName) => Shader.Lookup(shaderName);

    public static bool HasShader(string shaderName) => Get(shaderName) is not null;

    /// <summary>A new material on the named shader, owned by the caller; none when the shader is not loaded.</summary>
    public static Material? CreateMaterial(string shaderName) => Get(shaderName) is { } shader ? new Material(shader) : null;

    /// <summary>The shared material of the named shader, made on first use; a miss is not remembered.</summary>
    public static Material? GetMaterialInstance(string shaderName)
    {
        if (m_materials.TryGetValue(shaderName, out var material) && !material.IsDestroyed)
            return material;
        material = CreateMaterial(shaderName);
        if (material is not null)
            m_materials[shaderName] = material;
        return material;
    }

    public static void SetLimitShaderLOD(string shaderName, int lod)
    {
        if (Get(shaderName) is { } loaded)
            loaded.MaximumLod = lod;
        if (m_shaders.TryGetValue(shaderName, out var registered))
            registered.MaximumLod = lod;
    }

    public static void SetKeywordEnabled(string keyword, bool enabled) => ShaderGlobals.SetKeyword(keyword, enabled);

    public static void SetKeywordEnabled(string keyword, bool enabled, Material? material) => material?.SetKeyword(keyword, enabled);

    /// <summary>Combines <paramref name="sceneColor"/> with the stored colour by the blend mode, stores it and publishes it as "_SceneColor".</summary>
    public static void SetGlobalColor(Color sceneColor)
    {
        var s = m_sceneColor;
        var c = sceneColor;
        m_sceneColor = m_sceneColorMixture switch
        {
            2 => new Color(MathF.Max(s.R + c.R, 1f), MathF.Max(s.G + c.G, 1f), MathF.Max(s.B + c.B, 1f), MathF.Max(s.A + c.A, 1f)),
            3 => new Color(s.R * c.R, s.G * c.G, s.B * c.B, s.A * c.A),
            4 => MinColor(s, c),
            _ => c,
        };
        ShaderGlobals.SetColor(ShaderIDs.SceneColor, m_sceneColor);
    }

    public static void SetGlobalColorBlend(int mode) => m_sceneColorMixture = mode;

    public static int GetGlobalColorBlend() => m_sceneColorMixture;

    public static Color GetGlobalColor() => m_sceneColor;

    /// <summary>The engine's current value of "_SceneColor".</summary>
    public static Color GetRealGlobalColor() => ShaderGlobals.GetColor(ShaderIDs.SceneColor);

    public static Color MaxColor(Color a, Color b) => new(MathF.Max(a.R, b.R), MathF.Max(a.G, b.G), MathF.Max(a.B, b.B), MathF.Max(a.A, b.A));

    public static Color MinColor(Color a, Color b) => new(MathF.Min(a.R, b.R), MathF.Min(a.G, b.G), MathF.Min(a.B, b.B), MathF.Min(a.A, b.A));

    public static bool IsModelShaderName(string shaderName) =>
        string.Equals(shaderName, "Hidden/QM/ModelBaseStencilShadow", StringComparison.Ordinal) || string.Equals(shaderName, "QM/ModelBase", StringComparison.Ordinal);

    public static bool IsModelShdaer(Shader? shader) => shader is not null && IsModelShaderName(shader.Name);

    public static bool IsModelMaterial(Material? material) => material is not null && IsModelShdaer(material.Shader);

    /// <summary>The material has "_Mode" and its integer value is above 1.</summary>
    public static bool IsTransparentModelMaterial(Material? material) => material is not null && material.HasProperty("_Mode") && material.GetInteger("_Mode") > 1;

    /// <summary>Back to the fresh state of a new process (tests).</summary>
    internal static void Reset()
    {
        m_shaders.Clear();
        m_materials.Clear();
        m_onInitedCallbacks.Clear();
        hasInitGlobal = false;
        hasInited = false;
        m_sceneColor = new Color(1, 1, 1, 1);
        m_sceneColorMixture = 1;
        InitGlobalSamplers();
    }
}
