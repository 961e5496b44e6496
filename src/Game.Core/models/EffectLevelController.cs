using System.Globalization;
using Engine;

namespace ZD;

/// <summary>
/// An effect authored in levels 1 to 10: raising merges in the higher-level version's hierarchy,
/// lowering deactivates the nodes listed above the level.
/// </summary>
public class EffectLevelController : Component
{
    private const int MinLevel = 1;
    private const int MaxLevel = 10;

    public string code = "";
    public int level = MinLevel;
    public List<EffectLevelInfo> nodeList = [];

    public static int FixLevel(int lv) => Math.Clamp(lv, MinLevel, MaxLevel);

    public void Change(int lv, SceneObject? template)
    {
        if (lv > level)
            Upgrade(lv, template);
        else if (lv < level)
            Demote(lv);
    }

    /// <summary>Merges the template (the same effect at a higher level) in, activating every matched node, and takes its node list.</summary>
    public void Upgrade(int lv, SceneObject? template)
    {
        lv = FixLevel(lv);
        if (lv == level || template?.GetComponent<EffectLevelController>() is not { } other)
            return;
        XSceneObjectTools.UnionObject(SceneObject, template, node => node?.SetActive(true), null);
        if (other.nodeList is { Count: > 0 })
        {
            var list = new List<EffectLevelInfo>();
            foreach (var info in other.nodeList)
            {
                if (info.node is null)
                    continue;
                var found = Transform.Find(XSceneObjectTools.GetPathByObject(info.node, template))?.SceneObject;
                if (found is not null)
                    list.Add(new EffectLevelInfo { node = found, level = info.level });
            }
            nodeList = Sort(list);
        }
        level = lv;
    }

    /// <summary>Deactivates every listed node above the level; nothing is activated.</summary>
    public void Demote(int lv)
    {
        lv = FixLevel(lv);
        if (lv == level)
            return;
        foreach (var info in nodeList)
        {
            if (info.level > lv && info.node is { IsDestroyed: false } node)
                node.SetActive(false);
        }
        level = lv;
    }

    protected override void OnStarted() => EffectManager.instance.AddFx(this);

    protected override void OnDestroyed() => EffectManager.instance.RemoveFx(this);

    // By level, then (both nodes present) by path; stable, so other ties keep the template's order.
    private List<EffectLevelInfo> Sort(List<EffectLevelInfo> list)
    {
        var root = SceneObject;
        return [.. list.OrderBy(i => i, Comparer<EffectLevelInfo>.Create((a, b) =>
        {
            var byLevel = a.level.CompareTo(b.level);
            if (byLevel != 0 || a.node is null || b.node is null)
                return byLevel;
            return string.Compare(XSceneObjectTools.GetPathByObject(a.node, root), XSceneObjectTools.GetPathByObject(b.node, root), CultureInfo.CurrentCulture, CompareOptions.None);
        }))];
    }
}
