/*
 * Creates each view on first use, fills it from the GameMain in Main and passes clicks and keys
 * back to it. LoadPackageAsync has to succeed before ShowLogin, because views are created from
 * that package. A successful LoginAsync hides the login view and calls ShowHud, which subscribes
 * Refresh to Main.Changed. From then on that event updates texts and lists, while OnFrame updates
 * health, cooldowns and the minimap dot and polls input. Bag, shop and settings go through Open
 * and Close, which keep _opened in step with their visibility.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.UI;
using ZD.Messages;

namespace ZD;

/// <summary>
/// The game's views from its UI package: the login view, then the HUD (health, gold, minimap, skill buttons with
/// cooldowns, chat), and the bag, shop and settings panels over it. Clicks on the open ground (no UI under the
/// pointer) move the hero; keys 1 to 4 cast, B opens the bag, Escape closes panels.
/// </summary>
internal sealed class GameViews : Component
{
    public const string Package = "Game";

    /// <summary>
    /// The position in this array is the index into Skills.All, so that list needs at least as many
    /// entries as there are keys here.
    /// </summary>
    private static readonly Key[] _skillKeys = [Key.D1, Key.D2, Key.D3, Key.D4];

    /// <summary>
    /// Each view field stays null until the view is first shown; after that the same object is
    /// hidden and shown again.
    /// </summary>
    private UiComponent? _login;
    private UiComponent? _hud;
    private UiComponent? _bag;
    private UiComponent? _shop;
    private UiComponent? _settings;
    /// <summary>
    /// True while LoginAsync is between its first and last step, which spans several awaits.
    /// </summary>
    private bool _loggingIn;

    public GameMain? Main { get; set; }

    public bool BagOpen => _bag is { Visible: true };

    /// <summary>Asks for a picture of the next frame under the persistent data folder's "captures".</summary>
    public static void Capture(string name) => ScreenCapture.Request(Path.Combine(AppInfo.PersistentDataPath, "captures", name + ".png"));

    /// <summary>Loads the UI package and registers the program's list and loader classes for it.</summary>
    public static async Task<bool> LoadPackageAsync()
    {
        // Both factories are set ahead of the early return below, so they are in place before any
        // view is created, even when the package was already added.
        UiObjectFactory.SetLoaderType(static () => new ZDGLoader());
        UiObjectFactory.SetListType(static () => new ZDGList());
        // A package that is already there counts as success, so calling this again does not load
        // the asset twice.
        if (UiPackage.GetByName(Package) is not null)
            return true;
        var asset = await LoaderMgr.LoadAssetAsync<UIPackage>(GameAssets.UiPackage);
        if (asset is null)
        {
            Log.Error("game: no UI package " + GameAssets.UiPackage);
            return false;
        }
        UiPackage.AddPackage(asset);
        return true;
    }

    /// <summary>
    /// The game is laid out on a 1280 by 720 landscape design, fitted whole into the window and centred; the
    /// runtime's screen configuration fits the portrait design of the start-up screens, so this replaces it while
    /// the game runs (and again after every resize it handles).
    /// </summary>
    private static void FitLandscape()
    {
        var stage = UiStage.Instance;
        var scaler = stage.ContentScaler;
        // OnFrame calls this each frame, so it leaves early when nothing has changed. The root's
        // width is compared too, since the scaler can hold the right design while the root still
        // has another size.
        if (scaler.DesignWidth == DesignWidth && scaler.DesignHeight == DesignHeight && scaler.MatchMode == UiScreenMatchMode.MatchWidthOrHeight && stage.Root.Width == DesignWidth)
            return;
        scaler.TopOffset = 0;
        scaler.SetDesignResolution(DesignWidth, DesignHeight, UiScreenMatchMode.MatchWidthOrHeight);
        var s = scaler.ScaleFactor;
        stage.Root.SetSize(DesignWidth, DesignHeight);
        // Splits the space left over evenly on both sides. On a stage of 1920 by 1200 with a scale
        // factor of 1.5, the root covers 1920 by 1080 and is placed at 0, 60. Math.Max keeps the
        // offset from going negative.
        stage.Root.SetPosition(Math.Max(0, (stage.Width - s * DesignWidth) / 2), Math.Max(0, (stage.Height - s * DesignHeight) / 2));
        UiLayer.Touch.SetSize(DesignWidth, DesignHeight);
    }

    private const float DesignWidth = 1280, DesignHeight = 720;

    public void ShowLogin()
    {
        if (Main is not { } main)
            return;
        FitLandscape();
        _login ??= Create("Login");
        _login.Visible = true;
        Text(_login, "title", GameText.Get("title"));
        Text(_login, "accountLabel", GameText.Get("account"));
        Text(_login, "serverLabel", GameText.Get("server"));
        Button(_login, "login").Title = GameText.Get("login");
        var servers = (UiList)_login.GetChild("servers")!;
        // The renderer indexes main.Servers directly, with no range check, so NumItems must match
        // that list's count.
        servers.ItemRenderer = (i, item) => ((UiButton)item).Title = $"{main.Servers[i].Id}  {main.Servers[i].Name}";
        servers.NumItems = main.Servers.Count;
        servers.SelectedIndex = 0;
        var input = (UiInput)_login.GetChild("account")!;
        // A name already in the field is kept; otherwise the account held by main is offered, or
        // "hero" when that is empty.
        if (string.IsNullOrEmpty(input.Text))
            input.Text = main.Account.Length > 0 ? main.Account : "hero";
        Button(_login, "login").OnClick(_ => LoginAsync().Forget());
    }

    /// <summary>What the login button does: the name and server of the view, then the map.</summary>
    public async Task<bool> LoginAsync()
    {
        // A second click while a login is pending returns false at once and starts nothing.
        if (Main is not { } main || _login is null || _loggingIn)
            return false;
        _loggingIn = true;
        try
        {
            var servers = (UiList)_login.GetChild("servers")!;
            // A negative SelectedIndex, as a list without a selection reports, becomes 0 and so
            // picks the first server.
            var server = main.Servers[Math.Max(0, servers.SelectedIndex)].Id;
            Text(_login, "status", "…");
            if (!await main.LoginAsync(((UiInput)_login.GetChild("account")!).Text, server))
            {
                Text(_login, "status", main.Notice);
                return false;
            }
            Text(_login, "status", "");
            if (!await main.EnterMapAsync())
                return false;
            // Hidden only once the map has been entered, so a failure in either step above leaves
            // the login view up for another try.
            _login.Visible = false;
            ShowHud();
            return true;
        }
        finally
        {
            // Runs on failure and on exceptions as well; otherwise one failed attempt would block
            // the login button from then on.
            _loggingIn = false;
        }
    }

    /// <summary>Types into the login view as a player would.</summary>
    public void FillLogin(string account, int serverIndex)
    {
        if (_login is null)
            return;
        ((UiInput)_login.GetChild("account")!).Text = account;
        ((UiList)_login.GetChild("servers")!).SelectedIndex = serverIndex;
    }

    private void ShowHud()
    {
        if (Main is not { } main)
            return;
        _hud ??= Create("Hud");
        _hud.Visible = true;
        for (var i = 0; i < Skills.All.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own skill. Names in
            // the package count from 1: Skills.All[0] belongs to the button "skill1".
            var skill = Skills.All[i];
            var button = Button(_hud, "skill" + (i + 1));
            button.Icon = $"ui://{Package}/skill_{skill.Name}";
            Text(button, "key", (i + 1).ToString(CultureInfo.InvariantCulture));
            button.Tooltip = skill.Name;
            button.OnClick(_ => main.CastAsync(skill.Id).Forget());
        }
        Button(_hud, "bagBtn").OnClick(_ => ToggleBagAsync().Forget());
        Button(_hud, "shopBtn").OnClick(_ => ShowShop());
        Button(_hud, "settingsBtn").OnClick(_ => ShowSettings());
        Button(_hud, "send").OnClick(_ => SendChatAsync().Forget());
        var chat = (UiList)_hud.GetChild("chat")!;
        chat.ItemRenderer = (i, item) =>
        {
            if (i < main.Chat.Count && item is UiComponent line)
                Text(line, "text", $"[{main.Chat[i].From}] {main.Chat[i].Text}");
        };
        // Refresh follows each change from here on; the direct call fills the HUD without waiting
        // for the first one.
        main.Changed += Refresh;
        Refresh();
    }

    private async Task SendChatAsync()
    {
        if (Main is null || _hud?.GetChild("chatInput") is not UiInput input || string.IsNullOrWhiteSpace(input.Text))
            return;
        var text = input.Text;
        // Cleared before the await, so a second click does not send the same text again and
        // nothing typed during the sending is wiped.
        input.Text = "";
        await Main.SayInChatAsync(text);
    }

    /// <summary>
    /// Returns true both when it closes an open bag and when it opens one; false means there is no
    /// Main or OpenBagAsync failed.
    /// </summary>
    public async Task<bool> ToggleBagAsync()
    {
        if (Main is not { } main)
            return false;
        _bag ??= Center(Create("Bag"));
        // The bag counts as open only if it is visible, on the stage and in _opened; in any other
        // state the call goes on to open it.
        if (_bag.Visible && _bag.OnStage && _opened.Contains(_bag))
        {
            Close(_bag);
            return true;
        }
        // Awaited before Open, so a hidden bag stays hidden when the request fails.
        if (!await main.OpenBagAsync())
            return false;
        Open(_bag);
        Text(_bag, "title", GameText.Get("bag"));
        Button(_bag, "close").Title = GameText.Get("close");
        Button(_bag, "close").OnClick(_ => Close(_bag));
        var items = (UiList)_bag.GetChild("items")!;
        items.ItemRenderer = (i, item) =>
        {
            // The list may ask for a row that main.Bag no longer has; such a row is left as it is.
            if (i >= main.Bag.Count || item is not UiButton slot)
                return;
            var (id, count) = main.Bag[i];
            slot.Tooltip = GameMain.ItemName(id);
            ((UiLoader)slot.GetChild("icon")!).Url = Items.All.FirstOrDefault(x => x.Id == id).Icon;
            Text(slot, "count", "x" + count.ToString(CultureInfo.InvariantCulture));
        };
        items.NumItems = main.Bag.Count;
        // Has to follow Open, because Refresh writes the bag's gold and redraws its rows only
        // while the bag is visible.
        Refresh();
        return true;
    }

    public void ShowShop()
    {
        if (Main is not { } main)
            return;
        _shop ??= Center(Create("Shop"));
        Open(_shop);
        Text(_shop, "title", GameText.Get("shop"));
        Text(_shop, "desc", "10 x " + GameMain.ItemName(Items.Gem) + " — ¥6");
        // Clears the message of an earlier purchase, as the view is reused.
        Text(_shop, "status", "");
        ((UiLoader)_shop.GetChild("icon")!).Url = "Icons/item_gem.png";
        Button(_shop, "buy").Title = GameText.Get("buy");
        Button(_shop, "close").Title = GameText.Get("close");
        Button(_shop, "close").OnClick(_ => Close(_shop));
        Button(_shop, "buy").OnClick(_ => BuyAsync().Forget());
    }

    /// <summary>What the shop's buy button does.</summary>
    public async Task<bool> BuyAsync()
    {
        if (Main is not { } main || _shop is null)
            return false;
        // Stands in the status line until the purchase ends; main.Notice then replaces it, whether
        // the purchase succeeded or not.
        Text(_shop, "status", "…");
        var bought = await main.BuyAsync();
        Text(_shop, "status", main.Notice);
        return bought;
    }

    /// <summary>
    /// Also runs after each change made in the panel, to redraw it and bind the buttons to the new
    /// values.
    /// </summary>
    public void ShowSettings()
    {
        if (Main is not { } main)
            return;
        _settings ??= Center(Create("Settings"));
        Open(_settings);
        // The handlers below calculate from this captured value, so they have to be bound again
        // after a change; otherwise a second click on "musicUp" would start from the old volume.
        var s = main.Settings;
        void Apply(PlayerSettings next)
        {
            // Applied first, so that the redraw reads main.Settings and the texts after the
            // change.
            main.ApplySettings(next);
            ShowSettings();
        }
        // Copies the current settings with only the given values replaced; null keeps a value.
        // Volumes are held within 0 to 1, so 0.95 raised by 0.1 ends at 1, not 1.05.
        PlayerSettings With(float? music = null, float? sound = null, int? quality = null, string? language = null) => new()
        {
            MusicVolume = Math.Clamp(music ?? s.MusicVolume, 0, 1),
            SoundVolume = Math.Clamp(sound ?? s.SoundVolume, 0, 1),
            EffectQuality = quality ?? s.EffectQuality,
            Language = language ?? s.Language,
        };
        Text(_settings, "title", GameText.Get("settings"));
        Text(_settings, "musicLabel", GameText.Get("music"));
        Text(_settings, "soundLabel", GameText.Get("sound"));
        Text(_settings, "qualityLabel", GameText.Get("quality"));
        Text(_settings, "languageLabel", GameText.Get("language"));
        ((UiProgressBar)_settings.GetChild("music")!).Value = s.MusicVolume * 100;
        ((UiProgressBar)_settings.GetChild("sound")!).Value = s.SoundVolume * 100;
        Bind(_settings, "musicDown", () => Apply(With(music: s.MusicVolume - 0.1f)));
        Bind(_settings, "musicUp", () => Apply(With(music: s.MusicVolume + 0.1f)));
        Bind(_settings, "soundDown", () => Apply(With(sound: s.SoundVolume - 0.1f)));
        Bind(_settings, "soundUp", () => Apply(With(sound: s.SoundVolume + 0.1f)));
        for (var q = 1; q <= 3; q++)
        {
            // A copy for the handler: the loop variable is shared by all closures and would be 4
            // by the time a button is clicked.
            var level = q;
            Button(_settings, "q" + q).Selected = s.EffectQuality == q;
            Bind(_settings, "q" + q, () => Apply(With(quality: level)));
        }
        Button(_settings, "english").Selected = s.Language == "en";
        Button(_settings, "chinese").Selected = s.Language == "zh";
        Bind(_settings, "english", () => Apply(With(language: "en")));
        Bind(_settings, "chinese", () => Apply(With(language: "zh")));
        Button(_settings, "close").Title = GameText.Get("close");
        Bind(_settings, "close", () => Close(_settings));
    }

    public void CloseAll()
    {
        // Iterates over a copy, because Close removes panels from _opened.
        foreach (var panel in _opened.ToArray())
            Close(panel);
    }

    /// <summary>
    /// Panels shown by Open and not yet closed, which is what Escape closes. The login view and the
    /// HUD are never put in it.
    /// </summary>
    private readonly HashSet<UiComponent> _opened = [];
    /// <summary>
    /// The current action of each button bound through Bind. The single click handler looks it up
    /// at the time of the click, so it runs the latest one.
    /// </summary>
    private readonly Dictionary<UiButton, Action> _bound = [];

    private void Open(UiComponent panel)
    {
        panel.Visible = true;
        _opened.Add(panel);
    }

    private void Close(UiComponent panel)
    {
        panel.Visible = false;
        _opened.Remove(panel);
    }

    // Rebinding replaces the button's action, so a view shown again does not stack handlers.
    private void Bind(UiComponent parent, string name, Action action)
    {
        var button = Button(parent, name);
        if (!_bound.ContainsKey(button))
            button.OnClick(_ => _bound[button]());
        _bound[button] = action;
    }

    /// <summary>
    /// Does nothing until the HUD exists. Button titles are written again each time, so they pick
    /// up a changed language.
    /// </summary>
    private void Refresh()
    {
        if (Main is not { } main || _hud is null)
            return;
        Text(_hud, "name", main.Role?.roleName ?? "");
        Text(_hud, "gold", GameText.Get("gold", main.Gold));
        Text(_hud, "notice", main.Notice);
        Button(_hud, "bagBtn").Title = GameText.Get("bag");
        Button(_hud, "shopBtn").Title = GameText.Get("shop");
        Button(_hud, "settingsBtn").Title = GameText.Get("settings");
        Button(_hud, "send").Title = GameText.Get("chat");
        var chat = (UiList)_hud.GetChild("chat")!;
        chat.NumItems = main.Chat.Count;
        // An empty chat has no last line; without this check the index would be -1.
        if (main.Chat.Count > 0)
            chat.ScrollToView(main.Chat.Count - 1);
        if (_bag is { Visible: true } bag)
        {
            Text(bag, "gold", GameText.Get("gold", main.Gold));
            var items = (UiList)bag.GetChild("items")!;
            items.NumItems = main.Bag.Count;
            // The count alone does not show a changed row, for example a stack going from x1 to
            // x2, so the rows are redrawn explicitly.
            items.RefreshVirtualList();
        }
    }

    protected override void OnFrame()
    {
        // Comes before the check below, so the layout is also kept while only the login view is
        // showing.
        FitLandscape();
        if (Main is not { } main || _hud is not { Visible: true } hud || main.Hero is not { } hero)
            return;
        var bar = (UiProgressBar)hud.GetChild("hp")!;
        bar.Max = hero.MaxHp;
        // Health below zero is shown as 0, here and in the text.
        bar.Value = Math.Max(0, hero.Hp);
        Text(hud, "hpText", $"{Math.Max(0, hero.Hp)} / {hero.MaxHp}");
        for (var i = 0; i < Skills.All.Count; i++)
        {
            var button = Button(hud, "skill" + (i + 1));
            ((UiImage)button.GetChild("cd")!).FillAmount = main.CooldownLeft(Skills.All[i].Id);
        }
        // The hero's dot on the minimap: the map's x to the right, its z upwards.
        var extent = MapLayout.Cells * MapLayout.CellSize;
        var p = hero.Transform.Position;
        var map = hud.GetChild("minimap")!;
        var dot = hud.GetChild("heroDot")!;
        // Turns the position into fractions of the map's extent. With an origin of -50 and an
        // extent of 100, x = 0 gives 0.5, the middle, and z = 25 gives 1 - 0.75 = 0.25, a quarter
        // down from the top. Z is flipped because the view's y runs downwards.
        dot.SetPosition(map.X + (p.X - MapLayout.Origin) / extent * map.Width - 3, map.Y + (1 - (p.Z - MapLayout.Origin) / extent) * map.Height - 3);
        // Anything but the camp reads "Meadow", including the time before Map is set.
        Text(hud, "area", main.Map?.Area == MapLayout.AreaCamp ? "Camp" : "Meadow");
        HandleInput(main);
    }

    private void HandleInput(GameMain main)
    {
        var input = InputState.Current;
        // While a text field has the focus, keys belong to it; typing a "b" in the chat would
        // otherwise toggle the bag.
        if (UiStage.Instance.Focus is UiInput)
            return;
        for (var i = 0; i < _skillKeys.Length; i++)
        {
            if (input.WasKeyPressed(_skillKeys[i]))
                main.CastAsync(Skills.All[i].Id).Forget();
        }
        if (input.WasKeyPressed(Key.B))
            ToggleBagAsync().Forget();
        if (input.WasKeyPressed(Key.Escape))
            CloseAll();
        // The UI test takes the pointer in stage coordinates, while the click itself is passed on
        // as the raw mouse position.
        if (input.WasButtonPressed(MouseButton.Left) && IsOpenGround(UiStage.Instance.PointerPosition))
            main.ClickAsync(input.MousePosition).Forget();
    }

    // Nothing of the UI but the full-screen touch layer under the pointer.
    private static bool IsOpenGround(Vector2 stagePoint) => UiStage.Instance.HitTest(stagePoint) is not { } hit || hit == UiLayer.Touch || hit == UiStage.Instance.Root;

    /// <summary>
    /// Adds the new view to the game layer at once, so callers keep the result in a field and do
    /// not create it again. Throws when the package has no such component.
    /// </summary>
    private static UiComponent Create(string name)
    {
        var view = UiPackage.CreateObject(Package, name) as UiComponent ?? throw new InvalidOperationException($"the UI package has no {name}");
        UiLayer.Game.AddChild(view);
        return view;
    }

    /// <summary>
    /// Leaves the panel hidden until Open, which matters for the bag, whose request is awaited in
    /// between. A panel of 640 by 480 lands at 320, 100.
    /// </summary>
    private static UiComponent Center(UiComponent panel)
    {
        panel.SetPosition((DesignWidth - panel.Width) / 2, (DesignHeight - panel.Height) / 2 - 20);
        panel.Visible = false;
        return panel;
    }

    /// <summary>
    /// A missing button throws, whereas Text below skips a missing child silently.
    /// </summary>
    private static UiButton Button(UiComponent parent, string name) =>
        parent.GetChild(name) as UiButton ?? throw new InvalidOperationException($"no button {name}");

    private static void Text(UiComponent parent, string name, string text)
    {
        if (parent.GetChild(name) is UiText t)
            t.Text = text;
    }
}
