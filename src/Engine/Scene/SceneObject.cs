namespace Engine;

/// <summary>
/// An object of a scene: a name, a layer, a tag, an active flag, a transform and components.
/// A new object is a root of the scene being built (normally the active scene). Destruction is
/// deferred to the end of the frame; until then the object is still found and still runs.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private Scene _scene;
    private int _layer;
    private string _tag = Tags.Untagged;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    // Its destruction callbacks are running; nothing may be added to it any more.
    private bool _dying;

    public SceneObject(string name = "SceneObject")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform(this);
        _scene = Scenes.CreationTarget;
        _scene.AddRoot(this);
    }

    public string Name { get; set; }

    /// <summary>One of the 32 layers of <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is a number from 0 to 31");
            _layer = value;
            Renderer.MarkStale(Transform.FirstRenderer);
        }
    }

    /// <summary>A tag registered in <see cref="Tags"/>; "Untagged" by default.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (!Tags.IsDefined(value))
                throw new ArgumentException($"Tag \"{value}\" is not defined; register it with Tags.Register first", nameof(value));
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all of its ancestors active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (for a destroyed object, the one it last belonged to).</summary>
    public Scene Scene => _scene;

    /// <summary>Set at the end of the frame in which destruction was requested.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool DestroyRequested { get; set; }

    internal IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)Add(new T());

    public Component AddComponent(Type type) => Add(CreateComponent(type));

    /// <summary>A new, unattached component of <paramref name="type"/>, for <see cref="AddCreatedComponent"/>.</summary>
    internal static Component CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no public parameterless constructor", nameof(type));
        return (Component)Activator.CreateInstance(type)!;
    }

    /// <summary>Attaches a component made by <see cref="CreateComponent"/> and not attached yet, as <see cref="AddComponent(Type)"/> would.</summary>
    internal Component AddCreatedComponent(Component component)
    {
        if (component.Owner is not null)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to \"{component.Owner.Name}\"");
        return Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t)
                found.Add(t);
        }
        return [.. found];
    }

    /// <summary>The first matching component on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    /// <summary>The first matching component on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Activates or deactivates the object; its descendants follow in the hierarchy.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshHierarchy();
    }

    public override string ToString() => Name;

    /// <summary>
    /// The first active object of the loaded scenes with this name, searched depth first. A name with
    /// '/' is a path from a root object, e.g. "UI/Panel/Button".
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        foreach (var scene in Scenes.Searchable())
        {
            foreach (var root in scene.RootObjects)
            {
                if (slash >= 0)
                {
                    var rootName = name[..slash];
                    if (slash == 0 || root.Name != rootName)
                        continue;
                    var found = root.Transform.Find(name[(slash + 1)..]);
                    if (found is not null && found.SceneObject.ActiveInHierarchy)
                        return found.SceneObject;
                }
                else if (FindActive(root, name) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Components of a type (or implementing an interface) in the loaded scenes, in creation order; inactive objects only when asked.</summary>
    public static IReadOnlyList<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var c in ComponentRegistry.Live)
        {
            if (c is T t && !c.DestroyRequested && (includeInactive || c.SceneObject.ActiveInHierarchy))
                found.Add(t);
        }
        return found;
    }

    /// <summary>The first component of a type in the loaded scenes, on an active object.</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (var c in ComponentRegistry.Live)
        {
            if (c is T t && !c.DestroyRequested && c.SceneObject.ActiveInHierarchy)
                return t;
        }
        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.IsDestroyed || sceneObject.DestroyRequested)
            return;
        sceneObject.DestroyRequested = true;
        ComponentRegistry.QueueDestroy(sceneObject);
    }

    /// <summary>Removes the component from its object at the end of the frame.</summary>
    public static void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsDestroyed || component.DestroyRequested)
            return;
        component.DestroyRequested = true;
        ComponentRegistry.QueueDestroy(component);
    }

    /// <summary>Destroys the object and its descendants now, for code that runs without a frame loop (tools).</summary>
    public static void DestroyImmediately(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.DestroyNow();
        ComponentRegistry.Compact();
    }

    /// <summary>Removes the component now, for code that runs without a frame loop (tools).</summary>
    public static void DestroyImmediately(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!component.IsDestroyed && component.SceneObject is { IsDestroyed: false } owner)
            owner.DestroyComponentNow(component);
        ComponentRegistry.Compact();
    }

    /// <summary>Keeps the object's root (and so the object) when single scene loads unload everything else.</summary>
    public static void KeepAcrossSceneLoads(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.IsDestroyed)
            return;
        Scenes.MoveObjectToScene(sceneObject.Transform.Root.SceneObject, Scenes.KeptScene);
    }

    /// <summary>Destroys the object and its descendants now: disabled callbacks first, then destroyed, parents before children.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        var subtree = new List<SceneObject>();
        CollectSubtree(subtree);
        foreach (var o in subtree)
        {
            o.DestroyRequested = true;
            o._dying = true;
        }
        foreach (var o in subtree)
        {
            foreach (var c in o._components.ToArray())
                c.Disable();
        }
        foreach (var o in subtree)
        {
            foreach (var c in o._components.ToArray())
            {
                c.FinishDestroy();
                ComponentRegistry.Remove(c);
            }
        }
        if (!IsDestroyed)
            Transform.DetachForDestroy();
        foreach (var o in subtree)
        {
            o.IsDestroyed = true;
            o._activeInHierarchy = false;
            o._components.Clear();
        }
        // Children parented under the dying objects by their own callbacks go with them.
        foreach (var o in subtree)
        {
            foreach (var child in o.Transform.Children.ToArray())
            {
                if (!child.SceneObject.IsDestroyed)
                    child.SceneObject.DestroyNow();
            }
        }
    }

    internal void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
            return;
        component.Disable();
        component.FinishDestroy();
        ComponentRegistry.Remove(component);
        _components.Remove(component);
    }

    /// <summary>Forgets the object and its components without callbacks (a fresh engine state in tests).</summary>
    internal void Abandon()
    {
        foreach (var child in Transform.Children)
            child.SceneObject.Abandon();
        foreach (var c in _components)
            c.Abandon();
        _components.Clear();
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    internal void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        foreach (var child in Transform.Children)
            child.SceneObject.SetSceneRecursive(scene);
    }

    internal void OnParentChanged() => RefreshHierarchy();

    private Component Add(Component component)
    {
        if (IsDestroyed || _dying)
            throw new InvalidOperationException($"\"{Name}\" is destroyed; components cannot be added to it");
        component.Attach(this);
        _components.Add(component);
        ComponentRegistry.Add(component);
        component.Refresh();
        return component;
    }

    private void RefreshHierarchy()
    {
        // Flags of the whole subtree change first, so callbacks see a consistent hierarchy.
        var changed = new List<SceneObject>();
        UpdateActiveFlags(changed);
        foreach (var o in changed)
        {
            foreach (var c in o._components.ToArray())
            {
                c.Refresh();
                if (!o._activeInHierarchy)
                    FrameRoutines.StopAll(c);
            }
        }
    }

    private void UpdateActiveFlags(List<SceneObject> changed)
    {
        var parent = Transform.Parent;
        var active = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy) && !IsDestroyed;
        if (active == _activeInHierarchy)
            return;
        _activeInHierarchy = active;
        changed.Add(this);
        foreach (var child in Transform.Children)
            child.SceneObject.UpdateActiveFlags(changed);
    }

    private void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectSubtree(into);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return;
        foreach (var c in _components)
        {
            if (c is T t)
                into.Add(t);
        }
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(into, includeInactive);
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o._activeInHierarchy)
            return null;
        if (o.Name == name)
            return o;
        foreach (var child in o.Transform.Children)
        {
            if (FindActive(child.SceneObject, name) is { } found)
                return found;
        }
        return null;
    }
}
