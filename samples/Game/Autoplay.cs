using System.Numerics;
using Engine;
using Engine.Tasks;
using ZD.Messages;

namespace ZD;

/// <summary>
/// Plays the game by itself: logs in, walks a route, casts every skill, kills a monster, opens the bag, buys the
/// shop item and changes a setting, logging one line per step reached, then asks the player to quit.
/// </summary>
internal sealed class Autoplay(GameMain main, GameViews views)
{
    public const int StepCount = 7;

    private int _step;

    public async Task RunAsync()
    {
        try
        {
            await Step("log in", LogInAsync);
            await Step("walk a route", WalkAsync);
            await Step("cast every skill", CastAllAsync);
            await Step("kill a monster", KillAsync);
            await Step("open the bag", () => Panel(views.ToggleBagAsync));
            await Step("buy the shop item", () => Panel(() =>
            {
                views.ShowShop();
                return views.BuyAsync();
            }));
            await Step("change a setting", () => Panel(ChangeSettingAsync));
            // A last blow among monsters for the closing picture, then let the effect show for a moment.
            await ApproachAsync(4f);
            await main.CastAsync(Skills.Whirl);
            await FrameWaits.Delay(300);
            Log.Info("autoplay: done");
        }
        catch (AutoplayException e)
        {
            // A fixed-length run of the player fails with it.
            LaunchStatus.Fail("autoplay: " + e.Message);
        }
        AppInfo.Quit();
    }

    private async Task Step(string name, Func<Task<bool>> action)
    {
        _step++;
        if (!await action())
            throw new AutoplayException($"step {_step}/{StepCount} {name} failed ({main.Notice})");
        Log.Info($"autoplay: step {_step}/{StepCount} {name}");
        GameViews.Capture($"step{_step}");
        await FrameWaits.NextFrame();
    }

    private async Task<bool> LogInAsync()
    {
        // The login view as a player sees it, then the name typed and the login button's action.
        await FrameWaits.Delay(500);
        GameViews.Capture("login");
        views.FillLogin("hero", 0);
        return await views.LoginAsync();
    }

    // A panel's action, then the panel left open for a moment (and a picture) before it closes.
    private async Task<bool> Panel(Func<Task<bool>> action)
    {
        var done = await action();
        await FrameWaits.Delay(600);
        GameViews.Capture($"step{_step}-panel");
        await FrameWaits.NextFrame();
        views.CloseAll();
        return done;
    }

    private async Task<bool> WalkAsync()
    {
        Vector3[] route = [new(-22, 0, 8), new(-14, 0, -2)];
        foreach (var point in route)
        {
            if (!await main.MoveToAsync(point))
                return false;
            await FrameWaits.Until(() => main.Hero is { Moving: false });
        }
        return true;
    }

    private async Task<bool> CastAllAsync()
    {
        foreach (var skill in Skills.All)
        {
            if (!await main.CastAsync(skill.Id))
                return false;
            await FrameWaits.Delay(500);
        }
        return true;
    }

    private async Task<bool> KillAsync()
    {
        var start = EngineTime.Time;
        var kills = main.Kills;
        while (main.Kills == kills)
        {
            if (EngineTime.Time - start > 60 || main.Hero is null)
                return false;
            var at = main.Hero.Transform.Position;
            var target = main.Monsters.Values.Where(m => !m.Dead).OrderBy(m => Vector3.Distance(m.Transform.Position, at)).FirstOrDefault();
            if (target is null)
            {
                await FrameWaits.Delay(200);
                continue;
            }
            var distance = Vector3.Distance(target.Transform.Position, at);
            if (distance > 2.2f)
            {
                var near = target.Transform.Position + Vector3.Normalize(at - target.Transform.Position) * 1.5f;
                await main.MoveToAsync(near);
                await FrameWaits.Delay(250);
                continue;
            }
            foreach (var skill in new[] { Skills.Slash, Skills.Fire, Skills.Whirl })
            {
                if (!main.IsCooling(skill))
                {
                    await main.CastAsync(skill);
                    break;
                }
            }
            if (main.Hero.Hp < main.Hero.MaxHp / 3 && !main.IsCooling(Skills.Heal))
                await main.CastAsync(Skills.Heal);
            await FrameWaits.Delay(200);
        }
        return true;
    }

    // Runs towards the nearest monster until it is this close, or gives up after a while.
    private async Task ApproachAsync(float distance)
    {
        var start = EngineTime.Time;
        while (EngineTime.Time - start < 15 && main.Hero is { } hero)
        {
            var at = hero.Transform.Position;
            var target = main.Monsters.Values.Where(m => !m.Dead).OrderBy(m => Vector3.Distance(m.Transform.Position, at)).FirstOrDefault();
            if (target is null || Vector3.Distance(target.Transform.Position, at) <= distance)
                return;
            await main.MoveToAsync(target.Transform.Position + Vector3.Normalize(at - target.Transform.Position) * (distance - 1));
            await FrameWaits.Delay(300);
        }
    }

    private Task<bool> ChangeSettingAsync()
    {
        views.ShowSettings();
        var s = main.Settings;
        main.ApplySettings(new PlayerSettings { MusicVolume = s.MusicVolume > 0.5f ? 0.4f : 0.7f, SoundVolume = s.SoundVolume, EffectQuality = s.EffectQuality, Language = s.Language });
        views.ShowSettings();
        // Saved: the player-data file holds the new value.
        return Task.FromResult(PlayerSettings.Load().MusicVolume == main.Settings.MusicVolume);
    }

    private sealed class AutoplayException(string message) : Exception(message);
}
