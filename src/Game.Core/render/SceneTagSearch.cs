/*
 * Walks the object trees of the loaded scenes, then those of the scene kept across loads if there
 * is one, and gathers the objects carrying a tag into a new list. The single-object lookup makes
 * the same full walk and takes the first entry, or null when the list is empty.
 */
using Engine;

namespace ZDShare;

/// <summary>Active scene objects of the loaded scenes by tag, searched depth first.</summary>
internal static class SceneTagSearch
{
    public static SceneObject? FindWithTag(string tag) => FindAllWithTag(tag) is [var first, ..] ? first : null;

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var root in Roots())
            Collect(root, tag, found);
        return found;
    }

    private static IEnumerable<SceneObject> Roots()
    {
        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
                yield return root;
        }
        if (Scenes.KeptAcrossLoads is { } kept)
        {
            foreach (var root in kept.RootObjects)
                yield return root;
        }
    }

    private static void Collect(SceneObject obj, string tag, List<SceneObject> found)
    {
        // An inactive or destroyed object ends the walk for its whole subtree, so a tagged child
        // below it is not found.
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            return;
        // A parent is added before its children, which follow in index order; this decides which
        // of several matches FindWithTag returns.
        if (obj.CompareTag(tag))
            found.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            Collect(obj.Transform.GetChild(i).SceneObject, tag, found);
    }
}
