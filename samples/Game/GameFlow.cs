using Engine;
using Engine.Tasks;

namespace ZD;

/// <summary>
/// The order of the game: prepare, the UI package, the login view (which goes on to the map once a login
/// succeeds). With the launch setting "autoplay" the <see cref="Autoplay"/> script then plays through the views.
/// </summary>
internal sealed class GameFlow : Component
{
    public GameMain? Main { get; set; }

    protected override void OnStarted() => RunAsync().Forget();

    private async Task RunAsync()
    {
        var main = Main ?? throw new InvalidOperationException("no game");
        await main.PrepareAsync();
        if (!await GameViews.LoadPackageAsync())
            return;
        var views = SceneObject.AddComponent<GameViews>();
        views.Main = main;
        views.ShowLogin();
        if (Options.autoplay)
            await new Autoplay(main, views).RunAsync();
    }
}
