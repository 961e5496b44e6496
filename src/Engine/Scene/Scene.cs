namespace Engine;

/// <summary>A loaded (or unloaded) scene: a name, its index in the build list (-1 when not built from it) and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    public override string ToString() => Name;

    internal void AddRoot(SceneObject sceneObject) => _roots.Add(sceneObject);

    internal void RemoveRoot(SceneObject sceneObject) => _roots.Remove(sceneObject);

    internal int IndexOfRoot(SceneObject sceneObject) => _roots.IndexOf(sceneObject);

    internal void MoveRoot(SceneObject sceneObject, int index)
    {
        _roots.Remove(sceneObject);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), sceneObject);
    }

    /// <summary>Destroys every object of the scene now (callbacks included).</summary>
    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
            root.DestroyNow();
        _roots.Clear();
    }

    internal void AbandonAll()
    {
        foreach (var root in _roots)
            root.Abandon();
        _roots.Clear();
    }
}
