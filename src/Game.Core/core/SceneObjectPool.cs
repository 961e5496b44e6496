using Engine;

namespace ZD;

/// <summary>
/// Reusable scene objects, parked hidden under a holder object kept across scene loads. Objects are kept only
/// while the pool has made fewer than <see cref="maxCount"/>; with the default 0, <see cref="Add"/> destroys.
/// </summary>
public static class SceneObjectPool
{
    public static int maxCount;

    private static readonly ObjectPoolBase<SceneObject> s_Pool = new(OnGet, OnRecycle, 200, static () => new SceneObject());
    private static SceneObject? s_Holder;

    public static SceneObject Get() => s_Pool.Get();

    public static void Add(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (s_Pool.countAll < maxCount)
            s_Pool.Recycle(obj);
        else
            SceneObject.Destroy(obj);
    }

    private static void OnGet(SceneObject obj) => obj.SetActive(true);

    private static void OnRecycle(SceneObject obj)
    {
        if (s_Holder is null || s_Holder.IsDestroyed)
        {
            s_Holder = new SceneObject(nameof(SceneObjectPool));
            SceneObject.KeepAcrossSceneLoads(s_Holder);
        }
        obj.SetActive(false);
        obj.Transform.SetParent(s_Holder.Transform);
    }
}
