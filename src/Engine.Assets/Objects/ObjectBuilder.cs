using System.Reflection;

namespace Engine;

/// <summary>
/// Builds scene objects from specs on the main thread. Each hierarchy is built inactive, so components see their
/// field values when they are first created, and is switched on at the end when asked to.
/// </summary>
public static class ObjectBuilder
{
    public static SceneObject Build(ObjectSpec spec, Transform? parent = null, bool activate = true)
    {
        ArgumentNullException.ThrowIfNull(spec);
        return BuildAll([spec], parent, activate)[0];
    }

    /// <summary>
    /// Builds several hierarchies (a scene's roots) in order, as <see cref="Build"/> would one after another, except that
    /// their components are all made first, kind by kind (see <see cref="ComponentStock"/>).
    /// </summary>
    public static SceneObject[] BuildAll(IReadOnlyList<ObjectSpec> specs, Transform? parent = null, bool activate = true)
    {
        ArgumentNullException.ThrowIfNull(specs);
        var stock = new ComponentStock(specs);
        var built = new SceneObject[specs.Count];
        for (var i = 0; i < specs.Count; i++)
        {
            built[i] = Create(specs[i], parent, stock);
            if (activate)
                built[i].SetActive(specs[i].Active);
        }
        return built;
    }

    private static SceneObject Create(ObjectSpec spec, Transform? parent, ComponentStock stock)
    {
        var obj = new SceneObject(spec.Name);
        obj.SetActive(false);
        obj.Layer = spec.Layer;
        obj.Tag = spec.Tag;
        if (parent is not null)
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.LocalPosition = spec.Position;
        obj.Transform.LocalEulerAngles = spec.EulerAngles;
        obj.Transform.LocalScale = spec.Scale;
        foreach (var c in spec.Components)
        {
            var component = obj.AddCreatedComponent(stock.Next());
            foreach (var (member, value) in c.Fields)
            {
                if (member is FieldInfo field)
                    field.SetValue(component, value);
                else
                    ((PropertyInfo)member).SetValue(component, value);
            }
            component.Enabled = c.Enabled;
        }
        foreach (var child in spec.Children)
        {
            var built = Create(child, obj.Transform, stock);
            built.SetActive(child.Active);
        }
        return obj;
    }

    /// <summary>
    /// The components of a set of hierarchies, made before any of their objects, all of one kind after another. Objects
    /// stay in memory in the order they were made, so the engine's per-frame walk over one kind (every component
    /// of a kind takes part in the same phases) then reads neighbouring memory instead of a cache line among each
    /// object's transform, lists and other components. Handed out in the order the build meets them.
    /// </summary>
    private sealed class ComponentStock
    {
        private readonly Component[] _made;
        private int _next;

        public ComponentStock(IReadOnlyList<ObjectSpec> specs)
        {
            var types = new List<Type>();
            foreach (var spec in specs)
                CollectTypes(spec, types);
            _made = new Component[types.Count];
            var slotsByType = new Dictionary<Type, List<int>>();
            var kinds = new List<List<int>>();
            for (var i = 0; i < types.Count; i++)
            {
                if (!slotsByType.TryGetValue(types[i], out var slots))
                {
                    slots = [];
                    slotsByType.Add(types[i], slots);
                    kinds.Add(slots);
                }
                slots.Add(i);
            }
            foreach (var slots in kinds)
            {
                foreach (var slot in slots)
                    _made[slot] = SceneObject.CreateComponent(types[slot]);
            }
        }

        public Component Next() => _made[_next++];

        // Depth first, components before children: the order Create attaches them in.
        private static void CollectTypes(ObjectSpec spec, List<Type> types)
        {
            foreach (var c in spec.Components)
                types.Add(c.Type);
            foreach (var child in spec.Children)
                CollectTypes(child, types);
        }
    }
}
