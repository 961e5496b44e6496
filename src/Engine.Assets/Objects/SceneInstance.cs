namespace Engine;

/// <summary>A scene loaded from a scene asset. Loaded without activation, its root objects wait inactive until <see cref="Activate"/>.</summary>
public sealed class SceneInstance
{
    private readonly SceneAsset _asset;

    internal SceneInstance(Scene scene, SceneAsset asset, bool activated)
    {
        Scene = scene;
        _asset = asset;
        IsActivated = activated;
    }

    public Scene Scene { get; }

    public bool IsActivated { get; private set; }

    /// <summary>Switches the root objects on as the scene asset says; a second call does nothing.</summary>
    public void Activate()
    {
        if (IsActivated)
            return;
        IsActivated = true;
        var roots = Scene.RootObjects;
        for (var i = 0; i < roots.Count && i < _asset.Roots.Count; i++)
            roots[i].SetActive(_asset.Roots[i].Active);
    }

    public override string ToString() => Scene.Name;
}
