using Engine;

namespace ZD;

/// <summary>
/// Swaps the whole material set of the skinned renderer on the child "mesh" by skin name; "default"
/// is the set it had when the skins were first used. The model's effect component is not told.
/// </summary>
public class ModelMaterialChange : Component
{
    public static readonly string DEFAULT_KEY = "default";

    public List<MatInfo?> matInfoList = [];

    private MatInfo? m_curMatInfo;
    private Dictionary<string, MatInfo>? m_matInfoMap;

    /// <summary>Applies the named set and returns the name that was current; an unknown name changes nothing and returns the current name.</summary>
    public string? Change(string? name)
    {
        var map = Map();
        var current = m_curMatInfo?.name;
        if (name is null || !map.TryGetValue(name, out var info))
            return current;
        if (MeshRenderer() is { } renderer && info.mats is not null)
            renderer.Materials = info.mats;
        m_curMatInfo = info;
        return current;
    }

    public string? Reset() => Change(DEFAULT_KEY);

    private SkinnedMeshRenderer? MeshRenderer() => Transform.Find("mesh")?.SceneObject.GetComponent<SkinnedMeshRenderer>();

    private Dictionary<string, MatInfo> Map()
    {
        if (m_matInfoMap is not null)
            return m_matInfoMap;
        var map = new Dictionary<string, MatInfo>(StringComparer.Ordinal);
        foreach (var info in matInfoList)
        {
            if (info is not null)
                map.TryAdd(info.name ?? "", info);
        }
        var original = new MatInfo { name = DEFAULT_KEY, mats = MeshRenderer()?.Materials ?? [] };
        map[DEFAULT_KEY] = original;
        m_curMatInfo = original;
        m_matInfoMap = map;
        return map;
    }
}
