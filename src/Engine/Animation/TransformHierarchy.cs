using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Flattening of a model's bone hierarchy: bare bones (transforms without components) are removed,
/// exposed bones and objects with components move directly under the model with their world placement
/// kept. What was removed is remembered so that <see cref="Unflatten"/> can build it again.
/// </summary>
public static class TransformHierarchy
{
    private sealed record Node(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, Transform? Kept);

    private static readonly ConditionalWeakTable<SceneObject, List<Node>> _flattened = [];

    public static bool IsFlattened(SceneObject model) => _flattened.TryGetValue(model, out _);

    public static void Flatten(SceneObject model, IReadOnlyCollection<string> exposedNames)
    {
        if (IsFlattened(model))
            return;
        var nodes = new List<Node>();
        var bones = new List<Transform>();
        Record(model.Transform, -1, nodes, bones, exposedNames);
        foreach (var node in nodes)
        {
            if (node.Kept is { } kept)
                kept.SetParent(model.Transform, keepWorldPlacement: true);
        }
        // Deepest first, so no removed bone still holds a kept child when it goes.
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            if (nodes[i].Kept is null)
                SceneObject.DestroyImmediately(bones[i].SceneObject);
        }
        _flattened.Add(model, nodes);
    }

    /// <summary>Rebuilds the removed bones and puts the kept objects back on them with their former local placement.</summary>
    public static void Unflatten(SceneObject model)
    {
        if (!_flattened.TryGetValue(model, out var nodes))
            return;
        _flattened.Remove(model);
        var made = new Transform?[nodes.Count];
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            // Below a kept object that was destroyed meanwhile nothing is rebuilt.
            var parent = node.Parent < 0 ? model.Transform : made[node.Parent];
            var t = parent is null ? null : node.Kept is null ? new SceneObject(node.Name).Transform : node.Kept.SceneObject.IsDestroyed ? null : node.Kept;
            made[i] = t;
            if (t is null)
                continue;
            t.SetParent(parent, keepWorldPlacement: false);
            (t.LocalPosition, t.LocalRotation, t.LocalScale) = (node.Position, node.Rotation, node.Scale);
        }
    }

    private static void Record(Transform parent, int parentIndex, List<Node> nodes, List<Transform> bones, IReadOnlyCollection<string> exposed)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var t = parent.GetChild(i);
            var keep = exposed.Contains(t.SceneObject.Name) || t.SceneObject.GetComponents<Component>().Length > 0;
            nodes.Add(new Node(t.SceneObject.Name, parentIndex, t.LocalPosition, t.LocalRotation, t.LocalScale, keep ? t : null));
            bones.Add(t);
            Record(t, nodes.Count - 1, nodes, bones, exposed);
        }
    }
}
