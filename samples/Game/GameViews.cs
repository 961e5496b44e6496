using Engine;

namespace ZD;

/// <summary>The game's views (login, HUD, bag, shop, chat, settings).</summary>
internal sealed class GameViews : Component
{
    public GameMain? Main { get; set; }

    /// <summary>Asks for a picture of the next frame when the launch settings name a folder for them.</summary>
    public static void Capture(string name)
    {
    }
}
