using System.Collections;
using Engine;
using ZDShare;

namespace ZD;

/// <summary>
/// One scene loaded from content, and the registry of all of them: loads additively or as the single scene,
/// preloads with the root hidden, makes one scene the active one and hides the roots of the others.
/// Every game scene has a root object "ZDScene" with the children "Root" (map lighting), "Lights" and "Cameras".
/// </summary>
public class ZDScene
{
    public const string GLOBAL_SCENE_MAT_QUALITY = "GLOBAL_SCENE_MAT_QUALITY";

    /// <summary>Failed activating loads retried before the scene is given up.</summary>
    public static int loadRetryCount = 3;

    public static Dictionary<string, ZDScene> ZDScenes = [];
    public static ZDScene? activeXScene;
    public static ZDScene? activeLastXScene;
    public static Action? onComplete;
    public static Action? onPreloadComplete;
    public static bool staticBatchingEnabled;
    public static bool showLoading = true;
    public static Transform? mmoRoot;

    public readonly string assetName;
    public readonly SceneLoadMode loadSceneMode;
    public bool isLoading;
    public bool isUnload;
    public bool isPreload;
    public bool isAddDisabledRoot = true;
    public int lightmapDataIndexOffset = -1;
    public SceneObject? cloudCameraGo;
    public Light? mainLight;

    protected SceneObject? _ZDSceneRoot;
    protected Transform? _ZDSceneRootTransform;
    protected SceneInstance? _engineScene;

    private bool m_preloading;
    private int m_failedLoads;

    public ZDScene(string assetName, SceneLoadMode loadSceneMode)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        this.assetName = assetName;
        this.loadSceneMode = loadSceneMode;
    }

    public Transform? sceneRootTransform => _ZDSceneRootTransform;

    /// <summary>The loaded engine scene, once its load has finished.</summary>
    public SceneInstance? engineScene => _engineScene;

    // ---- registry ----

    /// <summary>Loads (or reuses) and activates a scene.</summary>
    public static void LoadScene(string assetName, SceneLoadMode mode)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        LoaderMgr.AddRoutine(Switch(assetName, mode, true));
    }

    /// <summary>Loads a scene with its root hidden, without activating it.</summary>
    public static void PreloadScene(string assetName, SceneLoadMode mode)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        LoaderMgr.AddRoutine(Switch(assetName, mode, false));
    }

    /// <summary>Unloads every scene that is not preloaded and loads nothing.</summary>
    public static void UnLoadAllScene() => LoaderMgr.AddRoutine(Switch("", SceneLoadMode.Single, true));

    public static bool ContainsScene(string assetName) => ZDScenes.ContainsKey(assetName);

    /// <summary>An engine scene "Empty" with a camera far behind every other, so something draws between scenes.</summary>
    public static void CreateEmptyScene()
    {
        if (Scenes.Loaded.Any(s => s.Name == "Empty"))
            return;
        var scene = Scenes.Create("Empty");
        Scenes.SetActive(scene);
        var camera = new SceneObject("EmptyCamera").AddComponent<Camera>();
        camera.Depth = -99;
    }

    /// <summary>Creates, registers and loads a new scene record; a name already registered is refused.</summary>
    public static void LoadInternalScene(string assetName, SceneLoadMode mode, bool active)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (ZDScenes.ContainsKey(assetName))
        {
            Log.Error("ZDScene::LoadInternalScene. exist scene assetName = {0} mode = {1}", assetName, mode);
            return;
        }
        var scene = new ZDScene(assetName, mode);
        if (mode == SceneLoadMode.Additive)
            scene.lightmapDataIndexOffset = SceneLighting.Lightmaps.Length;
        // Registered before the load starts: a load that completes at once must find its own record.
        ZDScenes[assetName] = scene;
        scene.Load(active);
    }

    private static IEnumerator Switch(string assetName, SceneLoadMode mode, bool active)
    {
        while (ZDScenes.Values.Any(s => s.isLoading))
            yield return null;
        if (active)
        {
            if (mode == SceneLoadMode.Single)
            {
                foreach (var scene in ZDScenes.Values.ToList())
                {
                    if (scene.assetName == assetName || scene.isPreload || scene.m_preloading)
                        continue;
                    var unload = scene.UnloadScene(true);
                    while (unload is { IsDone: false })
                        yield return null;
                }
            }
            // A preload of the same scene still on its way is waited for, so it cannot hide the scene after activation.
            while (ZDScenes.TryGetValue(assetName, out var pending) && pending.m_preloading)
                yield return null;
            if (ZDScenes.TryGetValue(assetName, out var registered))
            {
                if (registered.IsGone)
                {
                    // Another single-mode load took the engine scene away: load it afresh.
                    var unload = registered.UnloadScene(true);
                    while (unload is { IsDone: false })
                        yield return null;
                }
                else
                {
                    registered.ActivedScene();
                    registered.DisabledOtherScene();
                    Call(onComplete, "onComplete");
                    Dispatcher.Event(LoadingEvent.CloseLoading);
                    yield break;
                }
            }
        }
        if (assetName.Length > 0)
            LoadInternalScene(assetName, mode, active);
    }

    /// <summary>Loaded once, but its engine scene has been unloaded by someone else.</summary>
    private bool IsGone => _engineScene is { Scene.IsLoaded: false } && !isUnload;

    // ---- members ----

    /// <summary>Starts the load through the loader; an activating load shows the loading view.</summary>
    public virtual void Load(bool active)
    {
        BeginLoad(active);
        LoaderMgr.LoadSceneAsync(assetName, loadSceneMode, scene =>
        {
            if (active)
                OnEngineSceneLoaded(scene);
            else
                OnScenePreloadFinish(scene);
        }, true);
    }

    public virtual async Task LoadAsync(bool active)
    {
        BeginLoad(active);
        var scene = await LoaderMgr.LoadSceneAsync(assetName, loadSceneMode, true);
        if (active)
            OnEngineSceneLoaded(scene);
        else
            OnScenePreloadFinish(scene);
    }

    private void BeginLoad(bool active)
    {
        if (active)
        {
            if (showLoading)
                Dispatcher.Event(LoadingEvent.ShowLoading);
            isLoading = true;
        }
        else
        {
            m_preloading = true;
        }
    }

    /// <summary>An activating load has finished; a failed one is tried again, a few times, on a later frame.</summary>
    public virtual void OnEngineSceneLoaded(SceneInstance? scene)
    {
        if (scene is null)
        {
            if (isUnload || !IsRegistered)
            {
                isLoading = false;
                return;
            }
            if (++m_failedLoads > loadRetryCount)
            {
                // Given up: the switches waiting for this load go on, and a later request loads it anew.
                Log.Error("ZDScene::OnEngineSceneLoaded. give up scene assetName = {0}", assetName);
                isLoading = false;
                ZDScenes.Remove(assetName);
                return;
            }
            // On the next frame: a failure known at once would otherwise retry inside its own callback without end.
            LoaderMgr.AddRoutine(RetryNextFrame());
            return;
        }
        m_failedLoads = 0;
        isLoading = false;
        isPreload = false;
        InitScene(scene);
        Call(onComplete, "onComplete");
        Dispatcher.Event(LoadingEvent.CloseLoading);
    }

    private IEnumerator RetryNextFrame()
    {
        yield return null;
        Load(true);
    }

    private bool IsRegistered => ZDScenes.TryGetValue(assetName, out var registered) && registered == this;

    /// <summary>A preload has finished: the scene stays hidden until activated. A failed preload is forgotten, so a later load tries again.</summary>
    public virtual void OnScenePreloadFinish(SceneInstance? scene)
    {
        m_preloading = false;
        isLoading = false;
        if (scene is null)
        {
            if (IsRegistered)
                ZDScenes.Remove(assetName);
            Call(onPreloadComplete, "onPreloadComplete");
            return;
        }
        isPreload = true;
        _engineScene = scene;
        FindRoot();
        _ZDSceneRoot?.SetActive(false);
        Call(onPreloadComplete, "onPreloadComplete");
        ShadowController.Instance?.mapRootInfo?.Apply();
    }

    public virtual void InitScene(SceneInstance scene)
    {
        DisabledOtherScene();
        _engineScene = scene;
        ActivedScene();
        if (staticBatchingEnabled)
            InitStaticBatching();
    }

    /// <summary>Makes this the active scene: its engine scene active, its root shown, its map lighting handed to the shadows and applied.</summary>
    public virtual void ActivedScene()
    {
        isPreload = false;
        activeLastXScene = activeXScene;
        activeXScene = this;
        if (_engineScene is { Scene.IsLoaded: true } loaded)
            Scenes.SetActive(loaded.Scene);
        if (_ZDSceneRoot is null)
            FindRoot();
        else
            _ZDSceneRoot.SetActive(true);
        var mapRootInfo = _ZDSceneRootTransform?.Find("Root")?.SceneObject.GetComponent<MapRootInfo>();
        ShadowController.Instance?.UpdateMapRootInfo(mapRootInfo);
        ShadowController.Instance?.mapRootInfo?.Apply();
    }

    /// <summary>In additive mode, hides the roots of the other registered scenes that ask for it.</summary>
    public virtual void DisabledOtherScene()
    {
        if (loadSceneMode != SceneLoadMode.Additive)
            return;
        foreach (var scene in ZDScenes.Values)
        {
            if (scene != this && scene.isAddDisabledRoot)
                scene._ZDSceneRoot?.SetActive(false);
        }
    }

    /// <summary>Finds the main light and switches its shadows off: the program renders its own.</summary>
    public virtual void InitLight()
    {
        if (_ZDSceneRootTransform is null || Light.MainDirectional is not { } sun)
            return;
        mainLight = sun;
        if (sun.Transform.Parent is { } parent && parent.SceneObject.Name != "Lights")
        {
            var lights = _ZDSceneRootTransform.Find("Lights");
            if (lights is { ChildCount: > 0 })
                mainLight = lights.SceneObject.GetComponentInChildren<Light>(includeInactive: true);
        }
        if (mainLight is not null)
            mainLight.CastsShadows = false;
    }

    /// <summary>Hides the scene's own cameras; the "CloudCamera" is remembered.</summary>
    public virtual void InitActivedCamera()
    {
        var cameras = _ZDSceneRootTransform?.Find("Cameras");
        if (cameras is null)
            return;
        foreach (var camera in cameras.SceneObject.GetComponentsInChildren<Camera>(includeInactive: true))
        {
            if (camera.SceneObject.Name == "CloudCamera")
            {
                cloudCameraGo = camera.SceneObject;
                cloudCameraGo.SetActive(false);
            }
            else if (camera.Enabled)
            {
                camera.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Combines the meshes of every "static"/"Static" group under the root's direct children.</summary>
    public virtual void InitStaticBatching()
    {
        if (_ZDSceneRootTransform is null)
            return;
        for (var i = 0; i < _ZDSceneRootTransform.ChildCount; i++)
        {
            var child = _ZDSceneRootTransform.GetChild(i);
            for (var j = 0; j < child.ChildCount; j++)
            {
                var group = child.GetChild(j).SceneObject;
                if (group.Name is "static" or "Static")
                {
                    group.Name = "StaticBatching";
                    StaticBatching.Combine(group);
                }
            }
        }
    }

    /// <summary>The component of the type at the path under the root; null without a root or when nothing is there.</summary>
    public virtual object? FindObject(Type type, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(relativePath);
        return _ZDSceneRootTransform?.Find(relativePath)?.SceneObject.GetComponent(type);
    }

    /// <summary>Gives the scene back to the loader; null when nothing was unloaded (the loader still holds it).</summary>
    public virtual AssetHandle<SceneInstance>? UnloadScene(bool remove)
    {
        isUnload = true;
        _ZDSceneRoot = null;
        _ZDSceneRootTransform = null;
        if (activeLastXScene == this)
            activeLastXScene = null;
        if (remove && IsRegistered)
            ZDScenes.Remove(assetName);
        return LoaderMgr.ReleaseSceneAsync(assetName);
    }

    private void FindRoot()
    {
        if (_engineScene is null)
            return;
        foreach (var root in _engineScene.Scene.RootObjects)
        {
            if (root.Name == "ZDScene")
            {
                _ZDSceneRoot = root;
                _ZDSceneRootTransform = root.Transform;
                return;
            }
        }
    }

    private static void Call(Action? callback, string what)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error("ZDScene " + what + " failed: " + ex);
        }
    }

    /// <summary>Back to the start-up state (the scenes themselves are left to the engine).</summary>
    internal static void Reset()
    {
        ZDScenes = [];
        activeXScene = activeLastXScene = null;
        onComplete = onPreloadComplete = null;
        staticBatchingEnabled = false;
        showLoading = true;
        mmoRoot = null;
        loadRetryCount = 3;
    }
}
