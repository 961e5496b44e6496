using Engine;

namespace ZDShare;

/// <summary>A map's sub-group objects by id, with the same pairs as two parallel lists for saving.</summary>
public sealed class MapSubGroupsFinder : Component
{
    public Dictionary<int, SceneObject> subGroups = [];
    public List<int> keys = [];
    public List<SceneObject> values = [];

    public void Save()
    {
        keys = [.. subGroups.Keys];
        values = [.. subGroups.Values];
    }
}
