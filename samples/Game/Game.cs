using Engine;

namespace ZD;

/// <summary>
/// The game module's entry, called by the loading module: "Start" builds the game object (kept across scene
/// loads) and begins at the login view; "Restart" throws the game away and begins again.
/// </summary>
public static class Game
{
    private static SceneObject? s_root;

    public static void Start()
    {
        Log.Special("ZD.Game.Start");
        Dispatcher.Event(LoadingEvent.CloseLoading);
        Begin();
    }

    public static void Restart()
    {
        Log.Special("ZD.Game.Restart");
        if (s_root is not null)
            SceneObject.Destroy(s_root);
        Begin();
    }

    private static void Begin()
    {
        s_root = new SceneObject("Game");
        SceneObject.KeepAcrossSceneLoads(s_root);
        var main = s_root.AddComponent<GameMain>();
        var flow = s_root.AddComponent<GameFlow>();
        flow.Main = main;
    }
}
