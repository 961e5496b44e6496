/*
 * Forwards static calls to one shared `AddressSystem`, held in `_system`. Nearly all members go
 * through `System`, so the first touch, even a property read, creates the default system;
 * `IsBundle` alone answers from its argument. `Use` swaps the shared instance, and later calls
 * reach the new one because no member keeps its own reference.
 */
using Engine.Tasks;

namespace Engine;

/// <summary>
/// The process's address system. Made on first use from the engine's data folders (the built-in content under
/// the read-only data path's "content" folder), completing handles on the main thread; <see cref="Use"/> replaces it.
/// </summary>
public static class Addresses
{
    /// <summary>
    /// Null until `System` is first read, and again after `Use(null)`.
    /// </summary>
    private static AddressSystem? _system;

    /// <summary>
    /// The folder paths are read from `AppInfo` once, at creation, so they must be set before
    /// anything here is touched; a later change needs a new system passed to `Use`.
    /// </summary>
    public static AddressSystem System => _system ??= new AddressSystem(new AddressSystemSettings
    {
        PersistentDataPath = AppInfo.PersistentDataPath,
        LocalRuntimePath = AppInfo.ReadOnlyDataPath + "/content",
        MainContext = new MainThreadContext(MainThreadQueue.Main),
    });

    /// <summary>Replaces the process's address system (the previous one is disposed).</summary>
    public static void Use(AddressSystem? system)
    {
        // Passing the system already in place must not dispose it, since it stays in use.
        if (_system != system)
            _system?.Dispose();
        // After a null is stored, the next read of `System` builds a fresh default one.
        _system = system;
    }

    public static string LocalRuntimePath => System.LocalRuntimePath;

    /// <summary>
    /// Set on the current system only: `Use` does not carry it over to the replacement.
    /// </summary>
    public static Func<AssetLocation, string>? InternalIdTransform
    {
        get => System.InternalIdTransform;
        set => System.InternalIdTransform = value;
    }

    public static Action<ContentWebRequest>? WebRequestOverride
    {
        get => System.WebRequestOverride;
        set => System.WebRequestOverride = value;
    }

    public static IReadOnlyList<ContentCatalog> Catalogs => System.Catalogs;

    public static AssetHandle<IReadOnlyList<ContentCatalog>> Initialize() => System.Initialize();

    public static AssetHandle<ContentCatalog> LoadCatalog(string id, bool autoRelease = false) => System.LoadCatalog(id, autoRelease);

    /// <summary>
    /// `autoRelease` defaults to true here and in `UpdateCatalogs`, but to false in `LoadCatalog`
    /// and `DownloadDependencies`.
    /// </summary>
    public static AssetHandle<IReadOnlyList<string>> CheckForCatalogUpdates(bool autoRelease = true) => System.CheckForCatalogUpdates(autoRelease);

    public static AssetHandle<IReadOnlyList<ContentCatalog>> UpdateCatalogs(IEnumerable<string>? names = null, bool autoRelease = true) => System.UpdateCatalogs(names, autoRelease);

    public static AssetHandle<long> GetDownloadSize(IEnumerable<string> keys) => System.GetDownloadSize(keys);

    public static AssetHandle<long> GetDownloadSize(string key) => System.GetDownloadSize(key);

    public static AssetHandle DownloadDependencies(string key, bool autoRelease = false) => System.DownloadDependencies(key, autoRelease);

    public static AssetHandle DownloadDependencies(IEnumerable<string> keys, MergeMode mode, bool autoRelease = false) => System.DownloadDependencies(keys, mode, autoRelease);

    public static AssetHandle<T> LoadAsync<T>(string key) => System.LoadAsync<T>(key);

    public static AssetHandle<T> LoadNow<T>(string key) => System.LoadNow<T>(key);

    public static AssetHandle<IReadOnlyList<T>> LoadAllAsync<T>(IEnumerable<string> keys, MergeMode mode, Action<T>? each = null) => System.LoadAllAsync(keys, mode, each);

    public static AssetHandle<SceneInstance> LoadSceneAsync(string key, SceneLoadMode mode = SceneLoadMode.Single, bool activate = true, int priority = 100) => System.LoadSceneAsync(key, mode, activate, priority);

    public static AssetHandle<SceneInstance> UnloadSceneAsync(AssetHandle<SceneInstance> scene) => System.UnloadSceneAsync(scene);

    public static AssetHandle<SceneObject> InstantiateAsync(string key, Transform? parent = null) => System.InstantiateAsync(key, parent);

    public static bool ReleaseInstance(SceneObject instance) => System.ReleaseInstance(instance);

    public static bool Release(AssetHandle handle) => System.Release(handle);

    /// <summary>
    /// The compile-time type picks the overload: a handle held in an `object` variable comes here
    /// and is treated as an asset.
    /// </summary>
    public static bool Release(object asset) => System.Release(asset);

    public static void UnloadAllBundles() => System.UnloadAllBundles();

    public static bool IsOnDevice(string key) => System.IsOnDevice(key);

    public static string? FirstBundleUrl(string key) => System.FirstBundleUrl(key);

    public static bool IsBundle(AssetLocation location) => location.IsBundle;
}
