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
        var root = Create(spec, parent);
        if (activate)
            root.SetActive(spec.Active);
        return root;
    }

    private static SceneObject Create(ObjectSpec spec, Transform? parent)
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
            var component = obj.AddComponent(c.Type);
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
            var built = Create(child, obj.Transform);
            built.SetActive(child.Active);
        }
        return obj;
    }
}
