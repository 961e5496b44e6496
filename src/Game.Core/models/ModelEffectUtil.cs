using Engine;

namespace ZD;

public static class ModelEffectUtil
{
    /// <summary>The descendant of <paramref name="go"/> at <paramref name="path"/>; with <paramref name="isExceptLeafNode"/> its parent path.</summary>
    public static SceneObject? GetGOByPath(SceneObject? go, string? path, bool isExceptLeafNode) => XSceneObjectTools.GetObjectByPath(go, path, isExceptLeafNode);
}
