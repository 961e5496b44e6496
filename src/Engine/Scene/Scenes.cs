namespace Engine;

/// <summary>
/// The loaded scenes, the active one (where new objects go) and the build list of numbered scenes.
/// Loads happen at once: a single load destroys the objects of every loaded scene (objects kept
/// across loads live in a scene of their own, "KeptAcrossLoads", and stay), then builds the new scene.
/// Loading build scene 0 again is how the game restarts. Scenes built from scene assets come in
/// through <see cref="Load(string, Action{Scene}, SceneLoadMode)"/>.
/// </summary>
public static class Scenes
{
    public const string KeptSceneName = "KeptAcrossLoads";

    private static readonly List<Scene> _loaded = [];
    private static readonly Dictionary<int, (string Name, Action<Scene> Populate)> _build = [];
    private static readonly Stack<Scene> _building = new();
    private static Scene? _active;
    private static Scene? _kept;

    /// <summary>After a scene has been loaded and built.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>After a scene's objects have been destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>The previous and the new active scene.</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects go to; an empty "Untitled" scene is made when none is loaded.</summary>
    public static Scene Active
    {
        get
        {
            if (_active is null)
            {
                var scene = AddLoaded("Untitled", -1);
                ChangeActive(scene);
            }
            return _active!;
        }
    }

    /// <summary>Loaded scenes in load order; the scene of objects kept across loads is not among them.</summary>
    public static IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>The scene of objects kept across loads, once something has been kept.</summary>
    public static Scene? KeptAcrossLoads => _kept;

    public static int BuildSceneCount => _build.Count;

    /// <summary>Creates an empty loaded scene (not active).</summary>
    public static Scene Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return AddLoaded(name, -1);
    }

    public static void SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene == _kept)
            throw new ArgumentException($"Scene \"{scene.Name}\" is not loaded and cannot become active", nameof(scene));
        ChangeActive(scene);
    }

    /// <summary>Adds (or replaces) build scene <paramref name="index"/>, made by <paramref name="populate"/> whenever it loads.</summary>
    public static void RegisterBuildScene(int index, string name, Action<Scene> populate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(populate);
        _build[index] = (name, populate);
    }

    public static bool IsBuildScene(int index) => _build.ContainsKey(index);

    public static Scene Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!_build.TryGetValue(buildIndex, out var entry))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No build scene with index {buildIndex}");
        return Load(entry.Name, buildIndex, entry.Populate, mode);
    }

    /// <summary>Loads the build scene of that name.</summary>
    public static Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        foreach (var (index, entry) in _build)
        {
            if (entry.Name == name)
                return Load(name, index, entry.Populate, mode);
        }
        throw new ArgumentException($"No build scene named \"{name}\"", nameof(name));
    }

    /// <summary>Loads a scene made by <paramref name="populate"/> (e.g. from a scene asset); objects it creates go into the new scene.</summary>
    public static Scene Load(string name, Action<Scene> populate, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(populate);
        return Load(name, -1, populate, mode);
    }

    /// <summary>Runs <paramref name="build"/> with new objects going into <paramref name="scene"/> instead of the active scene.</summary>
    public static void BuildIn(Scene scene, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(build);
        if (!scene.IsLoaded)
            throw new ArgumentException($"Scene \"{scene.Name}\" is not loaded", nameof(scene));
        _building.Push(scene);
        try
        {
            build(scene);
        }
        finally
        {
            _building.Pop();
        }
    }

    /// <summary>Destroys the scene's objects now and removes it from the loaded scenes.</summary>
    public static void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene == _kept)
            return;
        // Out of the loaded list first, so objects made by destroy callbacks cannot land in the dying scene.
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        var wasActive = _active == scene;
        if (wasActive)
            _active = null;
        scene.DestroyAll();
        if (wasActive && _active is null && _loaded.Count > 0)
            ChangeActive(_loaded[0]);
        Raise(SceneUnloaded, scene);
    }

    /// <summary>Moves a root object (with its descendants) into another loaded scene.</summary>
    public static void MoveObjectToScene(SceneObject sceneObject, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        ArgumentNullException.ThrowIfNull(scene);
        if (sceneObject.Transform.Parent is not null)
            throw new ArgumentException($"\"{sceneObject.Name}\" is not a root object; only roots move between scenes", nameof(sceneObject));
        if (!scene.IsLoaded)
            throw new ArgumentException($"Scene \"{scene.Name}\" is not loaded", nameof(scene));
        if (sceneObject.Scene == scene)
            return;
        sceneObject.Scene.RemoveRoot(sceneObject);
        scene.AddRoot(sceneObject);
        sceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Forgets every scene and object without callbacks, and the build list (a fresh engine state in tests); event subscriptions stay.</summary>
    public static void Reset()
    {
        foreach (var scene in _loaded)
        {
            scene.AbandonAll();
            scene.IsLoaded = false;
        }
        _kept?.AbandonAll();
        _loaded.Clear();
        _build.Clear();
        _building.Clear();
        _active = null;
        _kept = null;
    }

    internal static Scene CreationTarget => _building.Count > 0 ? _building.Peek() : Active;

    internal static Scene KeptScene
    {
        get
        {
            if (_kept is null)
                _kept = new Scene(KeptSceneName, -1) { IsLoaded = true };
            return _kept;
        }
    }

    /// <summary>Scenes searched by the finders: the loaded ones, then the kept scene.</summary>
    internal static IEnumerable<Scene> Searchable()
    {
        for (var i = 0; i < _loaded.Count; i++)
            yield return _loaded[i];
        if (_kept is not null)
            yield return _kept;
    }

    private static Scene Load(string name, int buildIndex, Action<Scene> populate, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in _loaded.ToArray())
                Unload(old);
        }
        var scene = AddLoaded(name, buildIndex);
        if (mode == SceneLoadMode.Single || _active is null)
            ChangeActive(scene);
        _building.Push(scene);
        try
        {
            populate(scene);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Building scene \"{name}\" failed: {ex}");
        }
        finally
        {
            _building.Pop();
        }
        var handlers = SceneLoaded;
        if (handlers is not null)
        {
            try
            {
                handlers(scene, mode);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"A scene-loaded handler failed for \"{name}\": {ex}");
            }
        }
        return scene;
    }

    private static Scene AddLoaded(string name, int buildIndex)
    {
        var scene = new Scene(name, buildIndex) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }

    private static void ChangeActive(Scene scene)
    {
        if (_active == scene)
            return;
        var previous = _active;
        _active = scene;
        var handlers = ActiveSceneChanged;
        if (handlers is null)
            return;
        try
        {
            handlers(previous, scene);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"An active-scene handler failed: {ex}");
        }
    }

    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers is null)
            return;
        try
        {
            handlers(scene);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"A scene-unloaded handler failed for \"{scene.Name}\": {ex}");
        }
    }
}
