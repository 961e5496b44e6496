using Engine;

namespace ZD;

/// <summary>Installs and uninstalls level packs: parts of an effect kept apart per level and placed by path.</summary>
public class EffectController : Component
{
    public List<EffectMetadata> metadataList = [];

    /// <summary>Copies each pack's children to their paths, for packs whose level matches their entry.</summary>
    public void SetupPacks(SceneObject?[]? packs)
    {
        if (packs is null)
            return;
        var count = Math.Min(packs.Length, metadataList.Count);
        for (var i = 0; i < count; i++)
        {
            var pack = packs[i];
            var entry = metadataList[i];
            if (pack is null || EffectUtil.GetEffectLevel(pack) != entry.level)
                continue;
            // A pack with fewer children than listed paths places what it has.
            var paths = Math.Min(entry.effectList.Count, pack.Transform.ChildCount);
            for (var j = 0; j < paths; j++)
            {
                var child = pack.Transform.GetChild(j).SceneObject;
                var parentPath = GetParentPath(entry.effectList[j]);
                var parent = parentPath.Length == 0 ? Transform : Transform.Find(parentPath);
                if (parent is null)
                    continue;
                var copy = XSceneObjectTools.Copy(child, parent);
                copy.Name = XSceneObjectTools.StripClone(copy.Name);
            }
        }
    }

    /// <summary>Destroys the parts of every pack above <paramref name="limitLv"/>, last pack first.</summary>
    public void UninstallPack(int limitLv)
    {
        for (var i = metadataList.Count - 1; i >= 0; i--)
        {
            var entry = metadataList[i];
            if (entry.level <= limitLv)
                continue;
            foreach (var path in entry.effectList)
            {
                if (Transform.Find(path) is { } found)
                    SceneObject.Destroy(found.SceneObject);
            }
        }
    }

    /// <summary>The path before the last "/", or empty.</summary>
    public static string GetParentPath(string childPath)
    {
        var slash = childPath.LastIndexOf('/');
        return slash < 0 ? "" : childPath[..slash];
    }
}
