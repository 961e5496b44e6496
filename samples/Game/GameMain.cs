/*
 * Holds the state of a play session and turns player actions into server requests and server
 * pushes into changes in the scene. PrepareAsync comes first, then LoginAsync, which fills Role,
 * then EnterMapAsync, which loads the content once and places the hero. Actions such as moving,
 * casting and buying await a reply before they apply the server's result, while the push handlers
 * keep monsters, hero health and chat current. Changed tells listeners to read the state again.
 * When the connection is lost after a login, ReconnectAsync repeats the login and, if the hero was
 * in the map, the entry.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using ZDShare;
using ZD.Messages;
using ZD.Net;

namespace ZD;

/// <summary>
/// The running game: login, the map, the hero and monsters, skills, bag, shop, chat and settings. It lives on one
/// object kept across scene loads. Everything a player can do is a method here, called by the views and by autoplay.
/// </summary>
internal sealed class GameMain : Component
{
    /// <summary>
    /// Keyed by the server's monster id. OnMonsterDeath takes an entry out before the actor dies,
    /// so a later state message with that id builds a new actor.
    /// </summary>
    private readonly Dictionary<int, MonsterActor> _monsters = [];
    /// <summary>
    /// Skill id to the engine time, in seconds, at which the skill is ready again. A skill that was
    /// not cast yet has no entry and reads as 0.
    /// </summary>
    private readonly Dictionary<int, float> _cooldownUntil = [];
    /// <summary>
    /// Both models stay null until the first EnterMapAsync loads them. SpawnHero and
    /// BuildMonsterModel read them without a check and so must run after that.
    /// </summary>
    private (ObjectTemplate Template, Dictionary<string, AnimationClip> Clips)? _heroModel;
    private (ObjectTemplate Template, Dictionary<string, AnimationClip> Clips)? _monsterModel;
    private Material? _modelMaterial;
    private Shader? _fxShader;
    private EffectPlayer? _effects;
    /// <summary>
    /// Null when the monster could not be baked; OnMonsterState then gives each new monster a full
    /// model instead.
    /// </summary>
    private (BakedSkinAnimation Animation, Mesh Mesh, Material Material)? _bakedMonster;
    /// <summary>
    /// True while ReconnectAsync runs, so a connection that drops again during an attempt does not
    /// start a second loop.
    /// </summary>
    private bool _reconnecting;

    public static GameMain? Instance { get; private set; }

    public GameClient Client { get; } = new();

    public PlayerSettings Settings { get; private set; } = new();

    public LoginReply? Role { get; private set; }

    public int ServerId { get; private set; } = 1;

    public string Account { get; private set; } = "";

    public MapWorld? Map { get; private set; }

    public HeroActor? Hero { get; private set; }

    public IReadOnlyDictionary<int, MonsterActor> Monsters => _monsters;

    public List<(int Item, int Count)> Bag { get; } = [];

    public int Gold { get; private set; }

    public List<(string From, string Text)> Chat { get; } = [];

    public List<(int Id, string Name)> Servers { get; } = [];

    /// <summary>Monsters killed since the map was entered.</summary>
    public int Kills { get; private set; }

    /// <summary>The last message for the player (a refused move, a purchase, a lost connection).</summary>
    public string Notice { get; private set; } = "";

    /// <summary>
    /// Raised when bag, gold, chat, settings, notice or the hero's state change. Monster movement
    /// and monster health do not raise it.
    /// </summary>
    public event Action? Changed;

    /// <summary>
    /// Neither Map nor Hero is cleared once set, so this stays true through a lost connection;
    /// ReconnectAsync relies on that to know whether to enter the map again.
    /// </summary>
    public bool InMap => Map is not null && Hero is not null;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        // A newer instance may already have taken the slot, and it must not be cleared by an older
        // one going away.
        if (Instance == this)
            Instance = null;
        // Ends the waiting requests with the I/O error, so methods still awaiting a reply resume
        // instead of hanging.
        Client.Disconnect();
    }

    /// <summary>
    /// Raises Changed itself, so a caller that ends with a notice needs no second raise. Only the
    /// latest notice is kept.
    /// </summary>
    public void Say(string notice)
    {
        Notice = notice;
        Log.Info("game: " + notice);
        Changed?.Invoke();
    }

    /// <summary>Settings, audio and the server list: what the login view needs.</summary>
    public async Task PrepareAsync()
    {
        // The frame pipeline, shadows and effects find their shaders by name: every shader of the content, loaded once.
        foreach (var shader in Addresses.Catalogs.SelectMany(c => c.Keys).Where(k => k.EndsWith(".shader", StringComparison.Ordinal)).Distinct().ToList())
            await LoaderMgr.LoadAssetAsync<Shader>(shader);
        // Loaded ahead of the language, volume and effect level below, which are all taken from
        // it.
        Settings = PlayerSettings.Load();
        GameText.Language = Settings.Language;
        Archive.SetupRegister(typeof(GameMessages));
        var audio = AudioManager.Instance;
        audio.SetMusicVolume(Settings.MusicVolume);
        audio.SetSoundVolume(Settings.SoundVolume);
        audio.PlayMusic(GameAssets.MusicLogin, 1f, 0.5f);
        EffectManager.instance.globalLevel = Settings.EffectQuality;
        Servers.Clear();
        var list = await LoaderMgr.GetFileText(GameAssets.Servers);
        // A missing file skips the parsing and leaves the list empty, to be filled by the fallback
        // below.
        if (list is not null)
        {
            try
            {
                // Entries are added as they are read, so if the third one lacks an id, the first
                // two remain in the list. A null name becomes "?".
                using var doc = JsonDocument.Parse(list);
                foreach (var s in doc.RootElement.EnumerateArray())
                    Servers.Add((s.GetProperty("id").GetInt32(), s.GetProperty("name").GetString() ?? "?"));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
            {
                Log.Error("game: the server list is unreadable: " + e.Message);
            }
        }
        // Guarantees at least one server to choose, whether the file was missing, unreadable or an
        // empty array.
        if (Servers.Count == 0)
            Servers.Add((1, "Meadow"));
        // Adds a handler on each call, so PrepareAsync is to run once per object, as GameFlow
        // does; a second run would handle each loss twice.
        Client.Lost += OnConnectionLost;
        // Spawn and move share one handler because both carry the full state: a move for an id not
        // yet known also creates the monster.
        GameClient.OnPush<MonsterState>(GameCommand.MonsterSpawn, OnMonsterState);
        GameClient.OnPush<MonsterState>(GameCommand.MonsterMove, OnMonsterState);
        GameClient.OnPush<MonsterHurt>(GameCommand.MonsterHurt, OnMonsterHurt);
        GameClient.OnPush<MonsterDeath>(GameCommand.MonsterDeath, OnMonsterDeath);
        GameClient.OnPush<HeroHurt>(GameCommand.HeroHurt, OnHeroHurt);
        GameClient.OnPush<ChatLine>(GameCommand.ChatPush, OnChat);
        Changed?.Invoke();
    }

    /// <summary>Connects and logs in; the role goes into the player parameters and a report goes to the report endpoint.</summary>
    public async Task<bool> LoginAsync(string account, int serverId)
    {
        // Stored before the outcome is known; ReconnectAsync later logs in again with these two
        // values.
        Account = account;
        ServerId = serverId;
        // Reports go to the CDN's report endpoint unless the parameters name another.
        var p = Paramas.Instance ??= new Paramas();
        if (string.IsNullOrEmpty(p.sendPHPUrl))
            p.sendPHPUrl = CDN.baseUrl.TrimEnd('/') + "/report";
        p.accid = account;
        p.server_id = serverId;
        // An open connection is reused, so a retry after a refused name sends only the login
        // request. ReconnectAsync also depends on this, since it connects first and then calls
        // here.
        if (!Client.Connected && !await Client.ConnectAsync(Options.gameServer))
        {
            Say(GameText.Get("loginFailed", GameText.Get("noServer")));
            // The report is not awaited, so a slow report endpoint cannot delay the answer to the
            // player.
            _ = PhpPoint.Send(PhpPoint.loginGameFalse, "connect");
            return false;
        }
        var (error, reply) = await GameClient.RequestAsync<LoginReply>(new LoginRequest { account = account, serverId = serverId }.Send);
        if (error != 0 || reply is null)
        {
            Say(GameText.Get("loginFailed", error == GameCommand.ErrorBadName ? GameText.Get("badName") : "error " + error));
            _ = PhpPoint.Send(PhpPoint.loginGameFalse, "error" + error);
            return false;
        }
        // A non-null Role also means that a login has succeeded, which OnConnectionLost requires
        // before it tries to reconnect.
        Role = reply;
        Gold = reply.gold;
        p.player_id = (int)reply.roleId;
        p.roleName = reply.roleName;
        p.roleLevel = reply.level;
        _ = PhpPoint.Send(PhpPoint.loginGameSuccess, reply.roleName, force: true);
        Log.Info($"game: logged in as {reply.roleName} (role {reply.roleId}) on server {serverId}");
        Changed?.Invoke();
        return true;
    }

    /// <summary>Loads the map scene through the scene manager, dresses it and enters it on the server.</summary>
    public async Task<bool> EnterMapAsync()
    {
        // Scene, models, shaders and effects are loaded on the first entry only. Respawning and
        // reconnecting call this method again and go straight to the server request.
        if (Map is null)
        {
            ComponentTypes.Register<MeshFilter>();
            ComponentTypes.Register<MeshRenderer>();
            ComponentTypes.Register<MeshCollider>();
            ComponentTypes.Register<BoxCollider>();
            var loaded = new TaskCompletionSource();
            // Set before LoadScene is called, so a load that completes at once is not missed.
            ZDScene.onComplete = () => loaded.TrySetResult();
            ZDScene.LoadScene(GameAssets.MapScene, SceneLoadMode.Single);
            // The scene manager reports success only; a scene that does not come in time failed.
            var came = await Task.WhenAny(loaded.Task, Engine.Tasks.FrameWaits.Delay(30000, Engine.Tasks.TimeMode.Real)) == loaded.Task;
            // Detached on success and on timeout alike, so a later scene load does not call into
            // this one. After a timeout Map is still null, and the next call loads from the
            // beginning.
            ZDScene.onComplete = null;
            if (!came)
            {
                Say("the map could not be loaded");
                return false;
            }
            Map = await MapWorld.SetUpAsync();
            _heroModel = await LoadModelAsync(GameAssets.Hero);
            _monsterModel = await LoadModelAsync(GameAssets.Monster);
            var shader = await LoaderMgr.LoadAssetAsync<Shader>(GameAssets.ModelShader);
            _fxShader = await LoaderMgr.LoadAssetAsync<Shader>(GameAssets.UnlitShader);
            // One effect per skill plus "hit", which OnMonsterHurt plays. A name left out here
            // makes EffectPlayer.Play return null and show nothing.
            _effects = await EffectPlayer.LoadAsync([.. Skills.All.Select(s => s.Name), "hit"]);
            _modelMaterial = new Material(shader ?? Shader.ErrorShader) { MainTexture = await LoaderMgr.LoadAssetAsync<Texture>(GameAssets.Palette) };
            // Needs the monster model and the palette, both loaded above.
            _bakedMonster = await BakeMonsterAsync(_modelMaterial.MainTexture);
        }
        var (error, reply) = await GameClient.RequestAsync<EnterMapReply>(new EnterMapRequest { mapId = 1 }.Send);
        if (error != 0 || reply is null)
        {
            Say("map entry refused: error " + error);
            return false;
        }
        // Actors from before a respawn or reconnect are dropped; the server's state messages build
        // the monsters again through OnMonsterState.
        foreach (var m in _monsters.Values)
            SceneObject.Destroy(m.SceneObject);
        _monsters.Clear();
        // The hero object is created once and reused on later entries, where only its position,
        // health and clip are reset.
        Hero ??= SpawnHero();
        Hero.Transform.Position = new Vector3(reply.x, 0, reply.z);
        Hero.Stop();
        Hero.Hp = reply.hp;
        // The login reply holds the maximum; without a role the current health stands in, which
        // shows as full.
        Hero.MaxHp = Role?.maxHp ?? reply.hp;
        // Replaces the "death" clip after a respawn; while that clip is set, CastAsync refuses to
        // cast.
        Hero.Look?.Play("idle");
        ZDCameraFactory.tTarget = Hero.Transform;
        ZDCameraFactory.SetCamarePosition(Hero.Transform.Position);
        ZDCameraFactory.tTarget = Hero.Transform;
        AudioManager.Instance.PlayMusic(GameAssets.MusicMap, 1.5f, 1f);
        _ = PhpPoint.Send(PhpPoint.enterMap, "map1", force: true);
        Map.UpdateArea(Hero.Transform.Position);
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// A missing model throws, as nothing can be shown without it. A missing clip is only left out
    /// of the dictionary.
    /// </summary>
    private static async Task<(ObjectTemplate, Dictionary<string, AnimationClip>)> LoadModelAsync(string name)
    {
        var template = await LoaderMgr.LoadAssetAsync<ObjectTemplate>(GameAssets.Model(name)) ?? throw new InvalidOperationException($"no model {name}");
        var clips = new Dictionary<string, AnimationClip>();
        foreach (var clip in ActorModel.ClipNames)
        {
            if (await LoaderMgr.LoadAssetAsync<AnimationClip>(GameAssets.Clip(name, clip)) is { } loaded)
                clips[clip] = loaded;
        }
        return (template, clips);
    }

    // The monsters' clips baked once into a bone texture, so the crowd draws in one instanced call.
    private async Task<(BakedSkinAnimation, Mesh, Material)?> BakeMonsterAsync(Texture? palette)
    {
        var shader = await LoaderMgr.LoadAssetAsync<Shader>(GameAssets.BakedShader);
        if (shader is null || _monsterModel is not { } model)
            return null;
        // A temporary instance, built because the bake reads a live Animator and skinned mesh. The
        // finally block destroys it on the early return and on an exception too.
        var sample = ObjectBuilder.Build(model.Template.Root, null);
        try
        {
            if (sample.GetComponent<Animator>() is not { } animator || sample.GetComponentInChildren<SkinnedMeshRenderer>() is not { SharedMesh: { } mesh } skinned)
                return null;
            var (animation, texels) = BakedSkinBaker.Bake(GameAssets.Monster, animator, skinned, [.. model.Clips.Values]);
            // Answers whatever name is asked for with these same texels, which fits only as long
            // as the monster is the one baked model.
            BakedSkinHostManager.s_resourceLoader = (_, name, _, done) => done(new TextAsset(name, texels));
            return (animation, mesh, new Material(shader) { MainTexture = palette });
        }
        finally
        {
            SceneObject.DestroyImmediately(sample);
        }
    }

    /// <summary>
    /// Called directly when there is no baked body, and otherwise through the actor's Upgrade
    /// callback, possibly long after the spawn.
    /// </summary>
    private ActorModel BuildMonsterModel(MonsterActor monster, float scale)
    {
        var look = monster.SceneObject.AddComponent<ActorModel>();
        look.Build(_monsterModel!.Value.Template, _monsterModel.Value.Clips, _modelMaterial!, scale);
        return look;
    }

    private HeroActor SpawnHero()
    {
        var o = new SceneObject("Hero") { Layer = Layers.Entity };
        var look = o.AddComponent<ActorModel>();
        look.Build(_heroModel!.Value.Template, _heroModel.Value.Clips, _modelMaterial!, 1);
        var hero = o.AddComponent<HeroActor>();
        hero.Look = look;
        hero.StepSound = () => AudioManager.Instance.PlaySound(GameAssets.Step);
        return hero;
    }

    /// <summary>A click or tap at a screen point (bottom-left origin): ray cast onto the ground, then a path there.</summary>
    public Task<bool> ClickAsync(Vector2 screen)
    {
        if (CameraManager.instance?.sceneCamera is not { } camera || !InMap)
            return Task.FromResult(false);
        var ray = camera.ScreenPointToRay(new Vector3(screen, 0));
        // The ray must hit the object named "Ground" within 500 units. A hit on anything else
        // refuses the click rather than looking for ground behind it.
        if (!Physics.Raycast(ray, out var hit, 500) || hit.SceneObject.Name != "Ground")
            return Task.FromResult(false);
        return MoveToAsync(hit.Point);
    }

    /// <summary>Finds a path on the navigation mesh and asks the server to run it; the hero runs once it agrees.</summary>
    public async Task<bool> MoveToAsync(Vector3 target)
    {
        if (Hero is null || Map is null)
            return false;
        var from = Hero.Transform.Position;
        var path = Map.Navigation.Find(from, target);
        // A usable path has at least a start and an end. With fewer points the move is refused
        // here and no request is sent.
        if (path.Count < 2)
        {
            Say(GameText.Get("refused"));
            return false;
        }
        return await SendPathAsync(path);
    }

    /// <summary>Sends a path as it is; the server checks it against the map.</summary>
    public async Task<bool> SendPathAsync(IReadOnlyList<Vector3> path)
    {
        // Points travel as a flat list of x and z, with the height dropped: (1, 0, 2) and (3, 0,
        // 4) are sent as 1, 2, 3, 4.
        var request = new MoveRequest();
        foreach (var p in path)
        {
            request.points.Add(p.X);
            request.points.Add(p.Z);
        }
        var (error, _) = await GameClient.RequestAsync<MoveReply>(request.Send);
        if (error != 0)
        {
            Say(GameText.Get("refused") + $" (error {error})");
            return false;
        }
        // The hero starts only after the server has agreed, so a refused path leaves nothing to
        // undo.
        Hero?.Walk(path);
        return true;
    }

    public bool IsCooling(int skill) => _cooldownUntil.GetValueOrDefault(skill) > EngineTime.Time;

    /// <summary>0 when ready, else the part of the cooldown left.</summary>
    public float CooldownLeft(int skill)
    {
        var s = Skills.Find(skill);
        // With a cooldown of 4000 ms and 1 second left the result is 1 / 4 = 0.25. An unknown
        // skill, or a time already past, gives 0.
        var left = _cooldownUntil.GetValueOrDefault(skill) - (float)EngineTime.Time;
        return s is null || left <= 0 ? 0 : left / (s.Value.CooldownMs / 1000f);
    }

    /// <summary>Casts a skill facing the nearest monster (or ahead); the effect plays at once, the server decides the hits.</summary>
    public async Task<bool> CastAsync(int skill)
    {
        if (Hero is null || Skills.Find(skill) is not { } s || IsCooling(skill) || Hero.Look is { Clip: "death" })
            return false;
        var at = Hero.Transform.Position;
        var nearest = _monsters.Values.Where(m => !m.Dead).OrderBy(m => Vector3.Distance(m.Transform.Position, at)).FirstOrDefault();
        var facing = Hero.Transform.Forward;
        Vector3? target = null;
        // The reach is the skill's range, at least 3, plus 1: range 2 reaches 4 units and range 8
        // reaches 9. Beyond that the hero keeps its own facing and target stays null.
        if (nearest is not null && Vector3.Distance(nearest.Transform.Position, at) < Math.Max(s.Range, 3) + 1)
        {
            Hero.Face(nearest.Transform.Position);
            facing = Vector3.Normalize(nearest.Transform.Position - at);
            target = nearest.Transform.Position;
        }
        // Started before the request, so a second cast is refused while the reply is pending. A
        // cast the server turns down still uses up the cooldown.
        _cooldownUntil[skill] = (float)EngineTime.Time + s.CooldownMs / 1000f;
        Hero.Look?.Play(skill == Skills.Heal ? "idle" : "attack");
        if (_fxShader is not null)
            SkillFx.Play(s.Name, at, facing, target, Settings.EffectQuality, _fxShader);
        // Fire plays at the monster when one is in reach; the other skills, and fire without a
        // target, play where the hero stands.
        _effects?.Play(s.Name, skill == Skills.Fire && target is { } t ? t : at, facing, Settings.EffectQuality);
        AudioManager.Instance.PlaySound(GameAssets.SkillSound(s.Name));
        // Position and facing were taken before the await, so the server judges the cast as it was
        // made even if the hero moves on.
        var (error, reply) = await GameClient.RequestAsync<SkillReply>(new SkillRequest { skill = skill, x = at.X, z = at.Z, dirX = facing.X, dirZ = facing.Z }.Send);
        if (error != 0 || reply is null)
            return false;
        Hero.Hp = reply.hp;
        Changed?.Invoke();
        return true;
    }

    public async Task<bool> OpenBagAsync()
    {
        var (error, reply) = await GameClient.RequestAsync<BagReply>(new BagRequest().Send);
        if (error != 0 || reply is null)
            return false;
        Bag.Clear();
        // Items and counts are parallel lists. The loop stops at the shorter one, so 3 items with
        // 2 counts give 2 entries.
        for (var i = 0; i < reply.items.Count && i < reply.counts.Count; i++)
            Bag.Add((reply.items[i], reply.counts[i]));
        Gold = reply.gold;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Buys the gem pack: an order from the server, payment through the SDK bridge, then the server grants it.</summary>
    public async Task<bool> BuyAsync()
    {
        var (error, order) = await GameClient.RequestAsync<OrderReply>(new OrderRequest { productId = Items.GemPack }.Send);
        if (error != 0 || order is null)
        {
            Say("order refused: error " + error);
            return false;
        }
        // Turns the bridge's callback into a task. TrySetResult lets the first answer count and
        // ignores repeated ones, and a null answer becomes an empty receipt.
        var paid = new TaskCompletionSource<string>();
        var payment = JsonSerializer.Serialize(new Dictionary<string, object> { ["orderId"] = order.orderId, ["productId"] = order.productId, ["price"] = order.price });
        ZDPluginObject.Instance.Pay(payment, answer => paid.TrySetResult(answer ?? ""));
        var receipt = await Task.WhenAny(paid.Task, Engine.Tasks.FrameWaits.Delay(15000, Engine.Tasks.TimeMode.Real)) == paid.Task ? await paid.Task : "";
        // A timeout yields an empty receipt, which does not contain the order id, so it ends as
        // cancelled just like an answer that names another order.
        if (!receipt.Contains(order.orderId, StringComparison.Ordinal))
        {
            Say(GameText.Get("cancelled"));
            return false;
        }
        var (buyError, bought) = await GameClient.RequestAsync<BuyReply>(new BuyRequest { orderId = order.orderId, receipt = receipt }.Send);
        if (buyError != 0 || bought is null)
        {
            Say(GameText.Get("cancelled") + $" (error {buyError})");
            return false;
        }
        AudioManager.Instance.PlaySound(GameAssets.Coin);
        Say(GameText.Get("bought", ItemName(bought.itemId), bought.count));
        // Fetches the new bag and gold. Its result is ignored because the purchase already stands
        // even if this refresh fails.
        await OpenBagAsync();
        return true;
    }

    /// <summary>
    /// Does not add the line to Chat; lines enter that list only through the server's push in
    /// OnChat.
    /// </summary>
    public async Task<bool> SayInChatAsync(string text) => (await GameClient.RequestAsync<Ack>(new ChatRequest { text = text }.Send)).Error == 0;

    /// <summary>Applies and saves the settings: volumes at once, effect quality to the effect levels, the language to the texts.</summary>
    public void ApplySettings(PlayerSettings settings)
    {
        Settings = settings;
        settings.Save();
        AudioManager.Instance.SetMusicVolume(settings.MusicVolume);
        AudioManager.Instance.SetSoundVolume(settings.SoundVolume);
        EffectManager.instance.globalLevel = settings.EffectQuality;
        // Set before Changed is raised, so listeners that rebuild their texts get the new
        // language.
        GameText.Language = settings.Language;
        Log.Info("game: settings saved: " + settings);
        Changed?.Invoke();
    }

    public static string ItemName(int id)
    {
        foreach (var item in Items.All)
        {
            if (item.Id == id)
                return GameText.Language == "zh" ? item.ChineseName : item.Name;
        }
        // An id not in the table stays visible as a number: 99 gives "#99".
        return "#" + id;
    }

    private void OnMonsterState(MonsterState s)
    {
        // States that arrive before the hero exists are dropped. The monster appears with the next
        // state message for its id.
        if (!InMap)
            return;
        if (!_monsters.TryGetValue(s.id, out var m) || m.Dead)
        {
            // Null when the id was unknown; otherwise this is a dead actor still under the id,
            // which makes way for the new one.
            if (m is not null)
                SceneObject.Destroy(m.SceneObject);
            var o = new SceneObject("Monster" + s.id) { Layer = Layers.Entity };
            // A new monster is placed directly, so it does not start from the origin. A known one
            // only receives a new Target below.
            o.Transform.Position = new Vector3(s.x, 0, s.z);
            var scale = s.kind == 0 ? 1f : 1.25f;
            m = o.AddComponent<MonsterActor>();
            m.Id = s.id;
            // The callback keeps the scale of this spawn, so a full model built later has the same
            // size as the baked body.
            m.Upgrade = monster => BuildMonsterModel(monster, scale);
            if (_bakedMonster is { } baked)
            {
                var body = new SceneObject("Baked") { Layer = Layers.Entity };
                body.Transform.SetParent(o.Transform, false);
                body.Transform.LocalScale = new Vector3(scale);
                var host = body.AddComponent<BakedSkinPlayerHost>();
                (host.anim, host.mesh, host.mtrl, host.modelId) = (baked.Animation, baked.Mesh, baked.Material, GameAssets.Monster);
                host.SetStandName("idle");
                host.InitPlayer();
                m.Baked = host;
            }
            else
            {
                m.Look = BuildMonsterModel(m, scale);
            }
            _monsters[s.id] = m;
        }
        m.Target = new Vector3(s.x, 0, s.z);
        m.Hp = s.hp;
        m.MaxHp = s.maxHp;
    }

    private void OnMonsterHurt(MonsterHurt h)
    {
        if (_monsters.TryGetValue(h.id, out var m))
        {
            m.Hurt(h.hp);
            // A zero facing makes EffectPlayer.Play leave the effect's rotation unchanged.
            _effects?.Play("hit", m.Transform.Position, Vector3.Zero, Settings.EffectQuality);
            AudioManager.Instance.PlaySound(GameAssets.Hit);
        }
    }

    private void OnMonsterDeath(MonsterDeath d)
    {
        // Once removed, the monster can no longer be picked as a target by CastAsync. The kill,
        // sound and loot notice below apply even when the id was not known here.
        if (_monsters.Remove(d.id, out var m))
            m.Die();
        Kills++;
        AudioManager.Instance.PlaySound(GameAssets.Death);
        Say($"+{d.count} {ItemName(d.itemId)}");
    }

    private void OnHeroHurt(HeroHurt h)
    {
        if (Hero is null)
            return;
        Hero.Hp = h.hp;
        if (h.hp <= 0)
        {
            Hero.Stop();
            Hero.Look?.Play("death");
            Say(GameText.Get("dead"));
            // Not awaited, so the push handler returns at once and the respawn runs by itself
            // after its delay.
            _ = RespawnAsync();
        }
        else if (Hero.Look is { Clip: "idle" })
        {
            // Plays only over "idle", so being hit does not cut off an attack or another running
            // clip.
            Hero.Look.Play("hit");
        }
        Changed?.Invoke();
    }

    private async Task RespawnAsync()
    {
        // Leaves time for the death clip. EnterMapAsync then takes the new position and health
        // from the server.
        await Engine.Tasks.FrameWaits.Delay(2500);
        if (Hero is not null)
            await EnterMapAsync();
    }

    private void OnChat(ChatLine line)
    {
        Chat.Add((line.from, line.text));
        // Keeps the latest 50 lines: the 51st pushes out the oldest.
        if (Chat.Count > 50)
            Chat.RemoveAt(0);
        Changed?.Invoke();
    }

    // The server went away mid-game: keep the map, reconnect, log in and enter again.
    private void OnConnectionLost(string why)
    {
        // Before the first login there is no session to restore, and during a reconnect the
        // running loop already handles the failure.
        if (_reconnecting || Role is null)
            return;
        Say(GameText.Get("reconnecting") + $" ({why})");
        _ = ReconnectAsync();
    }

    private async Task ReconnectAsync()
    {
        _reconnecting = true;
        try
        {
            for (var attempt = 1; attempt <= 20; attempt++)
            {
                // The wait grows with each attempt, 500, 1000, 1500 and so on, and stays at 3000
                // from the sixth attempt. Real time is used for the delay.
                await Engine.Tasks.FrameWaits.Delay(Math.Min(500 * attempt, 3000), Engine.Tasks.TimeMode.Real);
                // Each step runs only if the one before it succeeded, and any failure leads to the
                // next attempt. A player who had not entered the map is done after the login.
                if (await Client.ConnectAsync(Options.gameServer) && await LoginAsync(Account, ServerId) && (!InMap || await EnterMapAsync()))
                {
                    Say($"reconnected after {attempt} attempt(s)");
                    Reconnects++;
                    return;
                }
            }
            Say("could not reconnect");
        }
        finally
        {
            // Cleared even when an attempt throws, or later losses would be ignored for good.
            _reconnecting = false;
        }
    }

    /// <summary>Times the game reconnected after losing the server.</summary>
    public int Reconnects { get; private set; }

    // The camera rig follows the hero after everything has moved.
    protected override void OnAfterFrame() => ZDCameraFactory.FollowUpdate(false);

    protected override void OnFrame()
    {
        // Feeds the hero's position to the map on each frame once both exist. A line is logged
        // only when UpdateArea returns true, and any area other than the camp is logged as meadow.
        if (Hero is not null && Map is not null && Map.UpdateArea(Hero.Transform.Position))
            Log.Info($"game: area {(Map.Area == MapLayout.AreaCamp ? "camp" : "meadow")}");
    }
}
