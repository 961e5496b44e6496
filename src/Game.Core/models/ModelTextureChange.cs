using Engine;
using ZDShare;

namespace ZD;

/// <summary>
/// Swaps the main and flow textures of a model's part by skin name. The part is the scene object; its
/// materials are those of the <see cref="ModelShaderEffect"/> beside it whose id matches the object's.
/// "default" is the look the model had when the skins were first used.
/// </summary>
public class ModelTextureChange : Component
{
    public static readonly string DEFAULT_KEY = "default";
    private static readonly int FlowTexId = PropertyNames.ToId("_FlowTex");

    public List<TexInfo?> texInfoList = [];

    private TexInfo? m_curTexInfo;
    private Dictionary<string, TexInfo>? m_texInfoMap;

    /// <summary>False for a missing entry or an empty name, or a name already there without <paramref name="isReplace"/>.</summary>
    public bool Add(TexInfo? info, bool isReplace)
    {
        if (info is null || string.IsNullOrEmpty(info.name))
            return false;
        var map = Map();
        if (map.ContainsKey(info.name) && !isReplace)
            return false;
        map[info.name] = info;
        return true;
    }

    /// <summary>Applies the named skin and returns the name that was current; an unknown name, or a model without materials, changes nothing and returns the current name.</summary>
    public string? Change(string? name)
    {
        var map = Map();
        var current = m_curTexInfo?.name;
        if (name is null || !map.TryGetValue(name, out var info) || GetComponent<ModelShaderEffect>() is not { } effect)
            return current;
        var mats = effect.materials;
        if (mats.Length == 0)
            return current;
        var id = ModelPartId.Of(Name);
        foreach (var m in mats)
        {
            if (m is null || ModelPartId.Of(m.Name) != id)
                continue;
            m.SetTexture(ShaderIDs.MainTex, info.mainTex);
            if (info.flowTex is not null)
                m.SetTexture(FlowTexId, info.flowTex);
        }
        m_curTexInfo = info;
        return current;
    }

    public string? Recover() => Change(DEFAULT_KEY);

    /// <summary>False while no skin has been used yet.</summary>
    public bool Contains(string? key) => key is not null && m_texInfoMap is not null && m_texInfoMap.ContainsKey(key);

    public TexInfo? GetTexInfo(string? name) => name is not null && m_texInfoMap is not null && m_texInfoMap.TryGetValue(name, out var info) ? info : null;

    private Dictionary<string, TexInfo> Map()
    {
        if (m_texInfoMap is not null)
            return m_texInfoMap;
        var map = new Dictionary<string, TexInfo>(StringComparer.Ordinal);
        foreach (var info in texInfoList)
        {
            if (info is not null)
                map.TryAdd(info.name ?? "", info);
        }
        var original = new TexInfo { name = DEFAULT_KEY };
        if (GetComponent<ModelShaderEffect>() is { } effect)
        {
            var id = ModelPartId.Of(Name);
            if (effect.materials.FirstOrDefault(m => m is not null && ModelPartId.Of(m.Name) == id) is { } first)
            {
                original.mainTex = first.GetTexture(ShaderIDs.MainTex);
                original.flowTex = first.GetTexture(FlowTexId);
            }
        }
        map[DEFAULT_KEY] = original;
        m_curTexInfo = original;
        m_texInfoMap = map;
        return map;
    }
}
