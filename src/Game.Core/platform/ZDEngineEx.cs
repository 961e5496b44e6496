using System.Numerics;
using Engine;

namespace ZD;

/// <summary>Thin helpers over engine scene objects, transforms, components and camera masks.</summary>
public static class ZDEngineEx
{
    public static void SetLayer(Transform transform, int layer, bool allChild = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.SceneObject.Layer = layer;
        if (allChild)
            IteratorChild(transform, child => child.SceneObject.Layer = layer, deep: true);
    }

    /// <summary>
    /// The child at <paramref name="relativePath"/> (this transform when the path is empty): its scene object
    /// for the scene-object type, its component of <paramref name="type"/>, or the transform itself without a
    /// type; null when the path does not resolve.
    /// </summary>
    public static object? FindComponent(Transform transform, Type? type, string? relativePath = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var target = string.IsNullOrEmpty(relativePath) ? transform : transform.Find(relativePath);
        if (target is null)
            return null;
        if (type is null || type == typeof(Transform))
            return target;
        if (type == typeof(SceneObject))
            return target.SceneObject;
        return target.SceneObject.GetComponent(type);
    }

    /// <summary>The direct children, or with <paramref name="every"/> the transform and all its descendants.</summary>
    public static List<Transform> FindAllChilds(Transform transform, bool every = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var found = new List<Transform>();
        if (every)
            found.Add(transform);
        IteratorChild(transform, found.Add, every);
        return found;
    }

    /// <summary>The first descendant named <paramref name="name"/>, depth first.</summary>
    public static Transform? FindAllChild(Transform transform, string name)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.Name == name)
                return child;
            if (FindAllChild(child, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Re-parents keeping the local position, scale and rotation (rebuilt from its Euler angles).</summary>
    public static void SetParentEx(Transform transform, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(transform);
        SetParentEx(transform, parent, transform.LocalPosition, transform.LocalEulerAngles, transform.LocalScale);
    }

    /// <summary>Re-parents with zero position, unit scale and no rotation.</summary>
    public static void SetParentOEx(Transform transform, Transform? parent) => SetParentEx(transform, parent, Vector3.Zero, Vector3.Zero, Vector3.One);

    /// <summary>
    /// Re-parents a UI object and zeroes both offsets from its parent's edges: it sits at the parent's
    /// origin with the parent's size and keeps following that size.
    /// </summary>
    public static void SetParentZero(Engine.UI.UiObject rectTransform, Engine.UI.UiComponent parent)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        ArgumentNullException.ThrowIfNull(parent);
        parent.AddChild(rectTransform);
        rectTransform.RemoveRelations(parent);
        rectTransform.SetPosition(0, 0);
        rectTransform.SetSize(parent.Width, parent.Height);
        rectTransform.AddRelation(parent, Engine.UI.UiRelationType.Size);
    }

    /// <summary>Re-parents and sets the local position, Euler angles (degrees) and scale.</summary>
    public static void SetParentEx(Transform transform, Transform? parent, Vector3 position, Vector3 angles, Vector3 scale)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.SetParent(parent, keepWorldPlacement: false);
        transform.LocalPosition = position;
        transform.LocalScale = scale;
        transform.LocalEulerAngles = angles;
    }

    public static void OpenMask(Camera camera, params int[] layers)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.CullingMask = ZDUtil.AddMask(camera.CullingMask, layers);
    }

    public static void OpenMask(Camera camera, params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.CullingMask |= Layers.GetMask(layerNames);
    }

    public static void CloseMask(Camera camera, params int[] layers)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.CullingMask = ZDUtil.SubMask(camera.CullingMask, layers);
    }

    public static void CloseMask(Camera camera, params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.CullingMask &= ~Layers.GetMask(layerNames);
    }

    /// <summary>Exactly the named layers.</summary>
    public static void SetMask(Camera camera, params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.CullingMask = Layers.GetMask(layerNames);
    }

    /// <summary>Every layer, or none.</summary>
    public static void AllMask(Camera camera, bool enable)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.CullingMask = enable ? -1 : 0;
    }

    /// <summary>Null, or a destroyed scene object or component.</summary>
    public static bool IsNull(object? o) => o switch
    {
        null => true,
        SceneObject so => so.IsDestroyed,
        Component c => c.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        _ => false,
    };

    public static int ToInt(Enum value) => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);

    public static void SetActive(Component component, bool value)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.SceneObject.SetActive(value);
    }

    public static T AddComponent<T>(SceneObject sceneObject)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.AddComponent<T>();
    }

    public static Component AddComponent(SceneObject sceneObject, Type type)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.AddComponent(type);
    }

    public static bool TryGetComponent<T>(SceneObject? sceneObject, out T component)
        where T : class
    {
        component = null!;
        return sceneObject is not null && !sceneObject.IsDestroyed && sceneObject.TryGetComponent(out component);
    }

    public static bool TryGetComponent<T>(Component? owner, out T component)
        where T : class
    {
        component = null!;
        return owner is not null && !owner.IsDestroyed && TryGetComponent(owner.SceneObject, out component);
    }

    public static bool TryGetComponent<T>(Transform? transform, out T component)
        where T : class
    {
        component = null!;
        return transform is not null && TryGetComponent(transform.SceneObject, out component);
    }

    /// <summary>With <paramref name="deep"/>, the object and all its descendants; without, only the direct children, in order.</summary>
    public static T? GetComponentInChildrenDepth<T>(SceneObject sceneObject, bool deep, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (deep)
            return sceneObject.GetComponentInChildren<T>(includeInactive);
        var transform = sceneObject.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if ((includeInactive || child.ActiveInHierarchy) && child.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Calls <paramref name="action"/> for every child, and with <paramref name="deep"/> for their children too (parents first).</summary>
    public static void IteratorChild(Transform transform, Action<Transform> action, bool deep = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(action);
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            action(child);
            if (deep)
                IteratorChild(child, action, deep);
        }
    }
}
