using Engine;

namespace ZDShare;

/// <summary>Engine objects that die with the scene object carrying this component (material copies, meshes made at run time).</summary>
public sealed class AutoClean : Component
{
    private readonly HashSet<object> m_objs = [];

    public static void Add(SceneObject go, object obj)
    {
        ArgumentNullException.ThrowIfNull(go);
        Of(go).m_objs.Add(obj);
    }

    public static void Add(SceneObject go, object?[] objs)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(objs);
        var clean = Of(go);
        foreach (var obj in objs)
        {
            if (obj is not null)
                clean.m_objs.Add(obj);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var obj in m_objs)
            Memory.Destroy(obj);
        m_objs.Clear();
    }

    private static AutoClean Of(SceneObject go) => go.GetComponent<AutoClean>() ?? go.AddComponent<AutoClean>();
}
