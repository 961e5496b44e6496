using Engine.UI;

namespace ZD;

/// <summary>
/// The four fixed layers under the UI root, each above the one before: a full-canvas touch catcher whose
/// touches become global events, then the game's views, the loading screens and the launch screens.
/// Made when first used (again after the stage is reset).
/// </summary>
public static class UiLayer
{
    private static UiComponent? s_root;
    private static UiLoader? s_touch;
    private static UiComponent? s_game, s_loading, s_launch;

    public static UiLoader Touch
    {
        get
        {
            Ensure();
            return s_touch!;
        }
    }

    public static UiComponent Game
    {
        get
        {
            Ensure();
            return s_game!;
        }
    }

    public static UiComponent Loading
    {
        get
        {
            Ensure();
            return s_loading!;
        }
    }

    public static UiComponent Launch
    {
        get
        {
            Ensure();
            return s_launch!;
        }
    }

    private static void Ensure()
    {
        var root = UiStage.Instance.Root;
        if (s_root == root && s_touch is { IsDisposed: false })
            return;
        s_root = root;
        s_touch = UiObjectFactory.NewLoader();
        s_touch.Name = "Touch";
        s_game = new UiComponent { Name = "Game" };
        s_loading = new UiComponent { Name = "Loading" };
        s_launch = new UiComponent { Name = "Launch" };
        root.AddChild(s_touch);
        root.AddChild(s_game);
        root.AddChild(s_loading);
        root.AddChild(s_launch);
    }
}
