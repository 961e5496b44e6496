using Engine;

namespace ZDShare;

/// <summary>Destruction of the engine objects the rendering layer makes: deferred while the game runs, at once in tools.</summary>
public static class Memory
{
    /// <summary>Nothing for null or an object already destroyed.</summary>
    public static void Destroy(object? obj)
    {
        var running = EngineLoop.IsRunning;
        switch (obj)
        {
            case SceneObject { IsDestroyed: false } sceneObject:
                if (running)
                    SceneObject.Destroy(sceneObject);
                else
                    SceneObject.DestroyImmediately(sceneObject);
                break;
            case Component { IsDestroyed: false } component:
                if (running)
                    SceneObject.Destroy(component);
                else
                    SceneObject.DestroyImmediately(component);
                break;
            case RenderObject { IsDestroyed: false } asset:
                if (running)
                    RenderObject.Destroy(asset);
                else
                    RenderObject.DestroyImmediately(asset);
                break;
        }
    }

    public static void DestroyNull<T>(ref T? obj) where T : class
    {
        Destroy(obj);
        obj = null;
    }
}
