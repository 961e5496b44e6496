using System.Collections;
using System.Reflection;
using Engine;

namespace ZD;

/// <summary>Hierarchy helpers for effects: paths relative to a root, breadth-first walks, merging and copying hierarchies.</summary>
public static class XSceneObjectTools
{
    private const string CloneSuffix = "(Clone)";

    // Getters of these make material instances, and SharedMaterials already carries what they hold.
    private static readonly HashSet<string> SkippedProperties = ["Material", "Materials", "SharedMaterial"];

    /// <summary>The object's name prefixed by each ancestor's name and "/" up to (not including) <paramref name="root"/> or the top.</summary>
    public static string GetPathByObject(SceneObject obj, SceneObject? root)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t is not null && t.SceneObject != root; t = t.Parent)
            path = t.SceneObject.Name + "/" + path;
        return path;
    }

    /// <summary>The descendant at <paramref name="path"/>; with <paramref name="isExceptLeafNode"/> the path is cut before its last "/" first.</summary>
    public static SceneObject? GetObjectByPath(SceneObject? go, string? path, bool isExceptLeafNode)
    {
        if (go is null || path is null)
            return null;
        if (isExceptLeafNode)
        {
            var slash = path.LastIndexOf('/');
            if (slash < 0)
                return null;
            path = path[..slash];
        }
        return go.Transform.Find(path)?.SceneObject;
    }

    /// <summary>Calls <paramref name="action"/> on the object and its descendants breadth-first, children in order.</summary>
    public static void TraverseBFS(SceneObject? obj, Action<SceneObject> action)
    {
        if (obj is null)
            return;
        var queue = new Queue<SceneObject>();
        queue.Enqueue(obj);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            action(node);
            for (var i = 0; i < node.Transform.ChildCount; i++)
                queue.Enqueue(node.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Merges <paramref name="src"/>'s hierarchy into <paramref name="dest"/>: every node of src missing from dest whose parent
    /// path exists there (and which <paramref name="cndtFunc"/> accepts) is copied with its subtree; <paramref name="action"/>
    /// gets the found or copied node, or null.
    /// </summary>
    public static void UnionObject(SceneObject? dest, SceneObject? src, Action<SceneObject?>? action, Func<SceneObject, bool>? cndtFunc)
    {
        if (dest is null || src is null)
            return;
        // Collected first: copies made into dest must not change the walk when dest lies inside src.
        var nodes = new List<SceneObject>();
        TraverseBFS(src, nodes.Add);
        foreach (var node in nodes)
        {
            if (node == src)
                continue;
            var path = GetPathByObject(node, src);
            var found = dest.Transform.Find(path)?.SceneObject;
            if (found is null)
            {
                var slash = path.LastIndexOf('/');
                var parent = slash < 0 ? dest : dest.Transform.Find(path[..slash])?.SceneObject;
                if (parent is not null && (cndtFunc is null || cndtFunc(node)))
                    found = Copy(node, parent.Transform);
            }
            action?.Invoke(found);
        }
    }

    /// <summary>
    /// Copies an object with its subtree under <paramref name="parent"/>, local placement kept, named like the original.
    /// Components are copied by their public fields and settable properties; references into the copied subtree point at the copies.
    /// </summary>
    public static SceneObject Copy(SceneObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, parent, map);
        foreach (var (from, to) in map)
        {
            if (from is Component c)
                CopyMembers(c, (Component)to, map);
        }
        // Built inactive so components see their values when first created.
        foreach (var (from, to) in map)
        {
            if (from is SceneObject o && o != original)
                ((SceneObject)to).SetActive(o.ActiveSelf);
        }
        root.SetActive(original.ActiveSelf);
        return root;
    }

    /// <summary>The name without the trailing "(Clone)" copies may carry.</summary>
    public static string StripClone(string name) => name.EndsWith(CloneSuffix, StringComparison.Ordinal) ? name[..^CloneSuffix.Length] : name;

    /// <summary>Sets the layer of the object and all its descendants, inactive ones too.</summary>
    public static void SetLayerRecursive(SceneObject obj, int layer) => TraverseBFS(obj, o => o.Layer = layer);

    private static SceneObject CopyTree(SceneObject original, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(original.Name);
        copy.SetActive(false);
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        if (parent is not null)
            copy.Transform.SetParent(parent, keepWorldPlacement: false);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        map[original] = copy;
        foreach (var c in original.GetComponents<Component>())
        {
            if (!c.IsDestroyed)
                map[c] = copy.AddComponent(c.GetType());
        }
        for (var i = 0; i < original.Transform.ChildCount; i++)
            CopyTree(original.Transform.GetChild(i).SceneObject, copy.Transform, map);
        return copy;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> map)
    {
        for (var type = from.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly)
                    field.SetValue(to, CopyValue(field.GetValue(from), map));
            }
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (property is { CanRead: true, CanWrite: true, SetMethod.IsPublic: true } && property.GetIndexParameters().Length == 0 && !SkippedProperties.Contains(property.Name))
                    property.SetValue(to, CopyValue(property.GetValue(from), map));
            }
        }
        to.Enabled = from.Enabled;
    }

    // Lists and arrays get their own copies, so a copy never edits the original's; references into the copy are remapped.
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.GetValueOrDefault(value, value);
            case Transform t:
                return map.TryGetValue(t.SceneObject, out var copied) ? ((SceneObject)copied).Transform : t;
            case Array array:
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                    copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    newList.Add(CopyValue(item, map));
                return newList;
            default:
                return value;
        }
    }
}
