using Engine;
using Engine.Tasks;

namespace ZD;

/// <summary>
/// The order of the game: prepare, the login view until a login succeeds, the map. With the launch setting
/// "autoplay" the <see cref="Autoplay"/> script plays instead of the player.
/// </summary>
internal sealed class GameFlow : Component
{
    public GameMain? Main { get; set; }

    protected override void OnStarted() => RunAsync().Forget();

    private async Task RunAsync()
    {
        var main = Main ?? throw new InvalidOperationException("no game");
        await main.PrepareAsync();
        if (Options.autoplay)
        {
            await new Autoplay(main).RunAsync();
            return;
        }
        var views = SceneObject.AddComponent<GameViews>();
        views.Main = main;
    }
}
