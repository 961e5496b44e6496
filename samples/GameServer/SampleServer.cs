/*
 * Runs the game rules for connected players. Attach registers the request handlers and starts a
 * ticker. A handler finds its account through the connection's session, works on it under the
 * account's gate, and returns a reply or throws a GameError. The ticker steps the monsters of
 * logged-in accounts and pushes what changed. The hero's position is not stored but worked out
 * from Path and PathStart, so those two must change together.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using DevKit;
using ZD.Messages;
using ZD.Net;

namespace ZD.GameServer;

/// <summary>
/// The sample game's server side on a dev game server: login, map entry, moves checked against the map,
/// monsters that wander, chase and strike, skills and loot, chat bots, and the shop's orders. Accounts live in
/// memory for the life of the server, so a client that reconnects finds its bag again.
/// </summary>
public sealed class SampleServer : IAsyncDisposable
{
    /// <summary>How far the start of a move may be from where the server has the hero.</summary>
    public const float MoveTolerance = 2.5f;

    private static readonly string[] _botNames = ["Aria", "小明", "Borin"];
    private static readonly string[] _botLines =
    [
        "Anyone up for the camp?", "组队打怪吗？", "The gem pack is on sale.", "Watch the rocks by the gate.",
        "lol that slime hits hard", "新手请多关照", "Heal before the camp!", "gg",
    ];

    private readonly DevKit.GameServer _server;
    /// <summary>
    /// Keyed by trimmed login name; the comparison is ordinal, so "Ann" and "ann" are two accounts.
    /// </summary>
    private readonly ConcurrentDictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by connection id. The account is null from the first request until a login succeeds.
    /// </summary>
    private readonly ConcurrentDictionary<int, (GameConnection Connection, Account? Account)> _sessions = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _ticker;
    private readonly Random _random;
    private long _nextRole = 10_000;
    /// <summary>
    /// Starts at zero, so with bot chat on, a clock at or past zero brings a bot line on the first
    /// tick.
    /// </summary>
    private long _nextBotLine;

    private SampleServer(DevKit.GameServer server, SampleServerSettings settings)
    {
        _server = server;
        Settings = settings;
        _random = new Random(settings.Seed);
        server.Handle<LoginRequest, LoginReply>(Login);
        server.Handle<EnterMapRequest, EnterMapReply>(EnterMap);
        server.Handle<MoveRequest, MoveReply>(Move);
        server.Handle<SkillRequest, SkillReply>(Skill);
        server.Handle<BagRequest, BagReply>(Bag);
        server.Handle<OrderRequest, OrderReply>(Order);
        server.Handle<BuyRequest, BuyReply>(Buy);
        server.Handle<ChatRequest, Ack>(Chat);
        // Started last, because the loop reads the settings and the random source assigned above.
        _ticker = Task.Run(TickAsync);
    }

    public SampleServerSettings Settings { get; }

    /// <summary>Loot and purchases granted so far, for the log and tests: account, item, count.</summary>
    public ConcurrentQueue<(string Account, int Item, int Count)> Grants { get; } = new();

    /// <summary>Installs the game's handlers on a running dev game server; the host has initialised the archive (<c>Archive.Init</c>), whose list codecs the bodies use.</summary>
    public static SampleServer Attach(DevKit.GameServer server, SampleServerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        return new SampleServer(server, settings ?? new SampleServerSettings());
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the ticker still uses the token, so its source is disposed only after
        // the loop has ended. The loop catches the cancellation itself, so awaiting it does not
        // throw for that.
        await _stop.CancelAsync().ConfigureAwait(false);
        await _ticker.ConfigureAwait(false);
        _stop.Dispose();
    }

    /// <summary>
    /// Timestamps compared in this class come from here and are in milliseconds.
    /// </summary>
    private long Now() => Settings.Clock();

    // The first request of a connection opens its session; the session ends with the connection.
    private GameConnection Session(GameRequest call)
    {
        var connection = call.Connection;
        // TryAdd succeeds only for the first request, so the cleanup is hooked to the connection
        // once.
        if (_sessions.TryAdd(connection.Id, (connection, null)))
            _ = connection.Closed.ContinueWith(_ => Forget(connection), TaskScheduler.Default);
        return connection;
    }

    /// <summary>
    /// Builds the error and leaves the throw to the caller, so the compiler sees that the handler
    /// ends there.
    /// </summary>
    private static GameError Refuse(uint error) => new(error, "refused with " + error);

    private void Forget(GameConnection connection)
    {
        // Dropping the session ends its ticks, and clearing InMap makes Step pass the account
        // over. The account itself stays in _accounts with its bag and monsters.
        if (_sessions.TryRemove(connection.Id, out var session) && session.Account is { } account)
        {
            lock (account.Gate)
                account.InMap = false;
        }
    }

    private Account? AccountOf(GameConnection connection) =>
        _sessions.TryGetValue(connection.Id, out var s) ? s.Account : null;

    private LoginReply Login(LoginRequest request, GameRequest call)
    {
        var connection = Session(call);
        var name = request.account.Trim();
        // Length is checked after trimming. Letters of any script count, so a two-character
        // Chinese name passes, while a space or hyphen inside is refused.
        if (name.Length is < 2 or > 16 || !name.All(c => char.IsLetterOrDigit(c) || c == '_'))
            throw Refuse(GameCommand.ErrorBadName);
        if (!ServerList.All.Any(s => s.Id == request.serverId))
            throw Refuse(GameCommand.ErrorBadName);
        // Under a race the factory may run twice for one name and only one account is kept, so
        // role ids are unique but may skip numbers. The first is 10,001.
        var account = _accounts.GetOrAdd(name, n => new Account(n, Interlocked.Increment(ref _nextRole)));
        // Replaces the null account, or the earlier one if this connection logs in again.
        _sessions[connection.Id] = (connection, account);
        _server.Log?.Invoke($"game: {name} logged in on connection {connection.Id}");
        lock (account.Gate)
            return new LoginReply { roleId = account.RoleId, roleName = name, level = 1, hp = account.Hp, maxHp = Account.MaxHp, gold = account.Gold };
    }

    private EnterMapReply EnterMap(EnterMapRequest request, GameRequest call)
    {
        var connection = Session(call);
        if (AccountOf(connection) is not { } account)
            throw Refuse(GameCommand.ErrorNotLoggedIn);
        var pushes = new List<MonsterState>();
        lock (account.Gate)
        {
            // A dead hero comes back whole at the entrance; a living one keeps its place.
            if (account.Hp <= 0 || account.Path.Count == 0)
            {
                account.Hp = Account.MaxHp;
                // A path of one point means standing still: HeroPosition has no leg to walk and
                // returns that point.
                account.Path.Clear();
                account.Path.Add(MapLayout.HeroSpawn);
            }
            // Monsters are made on the first entry only, so wounds and pending respawns survive
            // leaving and coming back.
            if (account.Monsters.Count == 0)
            {
                var id = 1;
                // Arguments are evaluated left to right, so id % 2 sees the raised id: monster 1
                // gets kind 0, monster 2 gets kind 1, and so on in turn.
                foreach (var spawn in MapLayout.MonsterSpawns)
                    account.Monsters.Add(new Monster(id++, id % 2, spawn, Settings.MonsterHp));
            }
            account.InMap = true;
            // Must be read before the path is cleared. The run is then cut down to this one point,
            // so a hero who was moving stops here.
            var at = HeroPosition(account, Now());
            account.Path.Clear();
            account.Path.Add(at);
            account.PathStart = Now();
            // Dead monsters are left out; Step announces them with the same push when they
            // respawn.
            pushes.AddRange(account.Monsters.Where(m => !m.Dead).Select(State));
            // The spawns follow the reply, so the client has the map before its monsters.
            _ = PushLaterAsync(connection, GameCommand.MonsterSpawn, pushes);
            return new EnterMapReply { x = at.X, z = at.Z, hp = account.Hp };
        }
    }

    private async Task PushLaterAsync(GameConnection connection, uint command, List<MonsterState> states)
    {
        // This pause is what holds the spawns back behind the reply; the handler does not wait for
        // it.
        await Task.Delay(20).ConfigureAwait(false);
        foreach (var state in states)
            await Push(connection, command, state).ConfigureAwait(false);
    }

    private MoveReply Move(MoveRequest request, GameRequest call)
    {
        var connection = Session(call);
        // One pattern covers both a connection without a login and an account that has not entered
        // the map.
        if (AccountOf(connection) is not { InMap: true } account)
            throw Refuse(GameCommand.ErrorNotLoggedIn);
        var p = request.points;
        // The points are flat x, z pairs, so 4 to 256 numbers make 2 to 128 points. NaN has to be
        // refused here: comparisons with it are false, so it would slip past the distance check
        // below.
        if (p.Count < 4 || p.Count % 2 != 0 || p.Count > 256 || p.Any(v => !float.IsFinite(v)))
            throw Refuse(GameCommand.ErrorBadRequest);
        var path = new List<Vector3>();
        for (var i = 0; i < p.Count; i += 2)
            path.Add(new Vector3(p[i], 0, p[i + 1]));
        lock (account.Gate)
        {
            if (account.Hp <= 0)
                throw Refuse(GameCommand.ErrorDead);
            var now = Now();
            // The client may be behind the server's clock (a slow frame), never off the path the server accepted:
            // a new path starts at the point of that path nearest to where the client says it stands.
            var at = NearestOnPath(account, path[0]);
            // A start 2 units off the accepted path is taken and pulled onto it; one 3 units off
            // is refused.
            if (Vector3.Distance(at, path[0]) > MoveTolerance)
                throw Refuse(GameCommand.ErrorMoveRefused);
            // Nothing is stored until every leg has passed, so a refused move leaves the hero
            // running on the old path.
            for (var i = 1; i < path.Count; i++)
            {
                if (!MapLayout.IsClear(path[i - 1], path[i]))
                    throw Refuse(GameCommand.ErrorMoveRefused);
            }
            // The hero runs on from that point, so a client cannot jump by the tolerance.
            path[0] = at;
            account.Path.Clear();
            account.Path.AddRange(path);
            account.PathStart = now;
            // The reply names where the run will end, not where the hero is now.
            var end = path[^1];
            return new MoveReply { x = end.X, z = end.Z };
        }
    }

    private SkillReply Skill(SkillRequest request, GameRequest call)
    {
        var connection = Session(call);
        if (AccountOf(connection) is not { InMap: true } account)
            throw Refuse(GameCommand.ErrorNotLoggedIn);
        if (Skills.Find(request.skill) is not { } skill)
            throw Refuse(GameCommand.ErrorBadRequest);
        var pushes = new List<(uint, IMessage)>();
        SkillReply reply;
        lock (account.Gate)
        {
            if (account.Hp <= 0)
                throw Refuse(GameCommand.ErrorDead);
            var now = Now();
            // A skill not used before reads as 0 and is ready. Used at 1,000 with a cooldown of
            // 500, it is refused up to 1,499 and allowed at 1,500.
            if (account.SkillReadyAt.GetValueOrDefault(skill.Id) > now)
                throw Refuse(GameCommand.ErrorCooling);
            // Set before the targets are looked up, so a skill that hits nothing still cools down.
            account.SkillReadyAt[skill.Id] = now + skill.CooldownMs;
            var at = HeroPosition(account, now);
            var facing = new Vector3(request.dirX, 0, request.dirZ);
            // A direction shorter than about 0.001, or one that is not finite, falls back to +Z,
            // because normalizing it would give no usable facing.
            facing = facing.LengthSquared() > 1e-6f && float.IsFinite(facing.X) && float.IsFinite(facing.Z) ? Vector3.Normalize(facing) : Vector3.UnitZ;
            var hits = 0;
            if (skill.Id == Skills.Heal)
            {
                // Capped at full health: 170 becomes 200, not 230. Healing reports no hits.
                account.Hp = Math.Min(Account.MaxHp, account.Hp + 60);
            }
            else
            {
                // Targets is evaluated lazily while this loop lowers health. That works because
                // each monster is tested before it is hit, and a killed one stays in the list, so
                // the list does not change during the walk.
                foreach (var m in Targets(account, skill.Id, skill.Range, at, facing))
                {
                    hits++;
                    // Health stops at zero, yet the push carries the skill's full damage. The hurt
                    // push is added before the death push, and they are sent in that order.
                    m.Hp = Math.Max(0, m.Hp - skill.Damage);
                    pushes.Add((GameCommand.MonsterHurt, new MonsterHurt { id = m.Id, hp = m.Hp, damage = skill.Damage }));
                    if (m.Dead)
                        pushes.Add((GameCommand.MonsterDeath, Kill(account, m, now)));
                }
            }
            reply = new SkillReply { cooldownMs = skill.CooldownMs, hits = hits, hp = account.Hp };
        }
        // Sent after the gate is released and not awaited, so a slow connection holds up neither
        // the account nor this reply.
        _ = PushAllAsync(connection, pushes);
        return reply;
    }

    private static IEnumerable<Monster> Targets(Account account, int skill, float range, Vector3 at, Vector3 facing)
    {
        var alive = account.Monsters.Where(m => !m.Dead && Vector3.Distance(m.Position, at) <= range);
        // The dot product is the cosine of the angle to the facing: above 0.2 is about 78 degrees
        // to either side, above 0.6 about 53. The small share of facing keeps Normalize off a zero
        // vector when a monster stands exactly on the hero, which then counts as straight ahead.
        // Fire keeps only the nearest; skills without an arm of their own hit everything in range.
        return skill switch
        {
            Skills.Slash => alive.Where(m => Vector3.Dot(Vector3.Normalize(m.Position - at + facing * 1e-3f), facing) > 0.2f),
            Skills.Fire => alive.Where(m => Vector3.Dot(Vector3.Normalize(m.Position - at + facing * 1e-3f), facing) > 0.6f)
                .OrderBy(m => Vector3.Distance(m.Position, at)).Take(1),
            _ => alive,
        };
    }

    /// <summary>
    /// The caller must hold the account's gate, as this changes both the monster and the bag.
    /// </summary>
    private MonsterDeath Kill(Account account, Monster m, long now)
    {
        m.RespawnAt = now + Settings.RespawnMs;
        // One kill in three gives a potion, the others 1 to 3 coins.
        var (item, count) = _random.Next(3) == 0 ? (Items.Potion, 1) : (Items.Coin, 1 + _random.Next(3));
        account.Add(item, count);
        Grants.Enqueue((account.Name, item, count));
        return new MonsterDeath { id = m.Id, itemId = item, count = count };
    }

    private BagReply Bag(BagRequest request, GameRequest call)
    {
        var connection = Session(call);
        if (AccountOf(connection) is not { } account)
            throw Refuse(GameCommand.ErrorNotLoggedIn);
        // Keys and values of a sorted dictionary come in the same order, so items[i] belongs to
        // counts[i] as long as both are read under one lock.
        lock (account.Gate)
            return new BagReply { items = [.. account.Bag.Keys], counts = [.. account.Bag.Values], gold = account.Gold };
    }

    private OrderReply Order(OrderRequest request, GameRequest call)
    {
        var connection = Session(call);
        if (AccountOf(connection) is not { } account)
            throw Refuse(GameCommand.ErrorNotLoggedIn);
        if (request.productId != Items.GemPack)
            throw Refuse(GameCommand.ErrorBadOrder);
        // Eight random bytes give an id of 16 hex digits.
        var id = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        // Kept on the account that asked, so Buy finds the order only for that account.
        lock (account.Gate)
            account.OpenOrders[id] = request.productId;
        return new OrderReply { orderId = id, productId = request.productId, price = 6 };
    }

    // An order is granted once, and only with a payment answer that names it.
    private BuyReply Buy(BuyRequest request, GameRequest call)
    {
        var connection = Session(call);
        if (AccountOf(connection) is not { } account)
            throw Refuse(GameCommand.ErrorNotLoggedIn);
        if (PaidOrderOf(request.receipt) != request.orderId)
            throw Refuse(GameCommand.ErrorBadOrder);
        lock (account.Gate)
        {
            // Remove tests and takes the order in one step under the gate, so of two requests for
            // the same order the second finds nothing and is refused.
            if (!account.OpenOrders.Remove(request.orderId))
                throw Refuse(GameCommand.ErrorBadOrder);
            account.Add(Items.Gem, 10);
            Grants.Enqueue((account.Name, Items.Gem, 10));
            return new BuyReply { itemId = Items.Gem, count = 10, gold = account.Gold };
        }
    }

    private static string? PaidOrderOf(string receipt)
    {
        try
        {
            using var doc = JsonDocument.Parse(receipt);
            // The order of the tests matters: TryGetProperty throws on anything but an object and
            // GetString on a number, and neither throws the JsonException caught below.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("orderId", out var id) && id.ValueKind == JsonValueKind.String
                ? id.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private Ack Chat(ChatRequest request, GameRequest call)
    {
        var connection = Session(call);
        if (AccountOf(connection) is not { } account)
            throw Refuse(GameCommand.ErrorNotLoggedIn);
        var text = request.text.Trim();
        // Counted after trimming, so a message of spaces alone is refused.
        if (text.Length is 0 or > 100)
            throw Refuse(GameCommand.ErrorBadRequest);
        // The sender gets the line back as a push, the same way bot lines arrive.
        _ = Push(connection, GameCommand.ChatPush, new ChatLine { from = account.Name, text = text });
        return new Ack();
    }

    // The point of the hero's current path, up to where the server has it now, nearest to a point.
    private Vector3 NearestOnPath(Account account, Vector3 point)
    {
        // The caller must hold the gate, since the path is read here and again below.
        var now = HeroPosition(account, Now());
        if (account.Path.Count < 2)
            return now;
        var best = now;
        for (var i = 1; i < account.Path.Count; i++)
        {
            var a = account.Path[i - 1];
            var b = account.Path[i];
            // Nothing past where the server has the hero now.
            var last = Vector3.Distance(a, now) + Vector3.Distance(now, b) <= Vector3.Distance(a, b) + 1e-3f;
            // The hero is on this leg when its distances to both ends add up to the leg's length,
            // with a little slack for rounding. On a leg from 0 to 10 with the hero at 4, the leg
            // is cut to 0 to 4.
            if (last)
                b = now;
            var ab = b - a;
            // Projects the point onto the leg and clamps it to the ends. On the cut leg 0 to 4, a
            // point at 3 gives 0.75 and stays at 3, while a point at 7 gives 1 and comes back to
            // 4. A leg of almost no length uses its start, which avoids dividing by zero.
            var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0, 1);
            var candidate = a + ab * t;
            if (Vector3.Distance(candidate, point) < Vector3.Distance(best, point))
                best = candidate;
            if (last)
                break;
        }
        return best;
    }

    private static Vector3 HeroPosition(Account account, long now)
    {
        if (account.Path.Count == 0)
            return MapLayout.HeroSpawn;
        // Distance run since the path began, used up leg by leg. At a speed of 5, two seconds give
        // 10 units; on legs of 6 and 8 that leaves 4 for the second, so the hero is halfway along
        // it.
        var left = (now - account.PathStart) / 1000f * MapLayout.HeroSpeed;
        for (var i = 1; i < account.Path.Count; i++)
        {
            var length = Vector3.Distance(account.Path[i - 1], account.Path[i]);
            if (left <= length)
                return Vector3.Lerp(account.Path[i - 1], account.Path[i], length <= 0 ? 1 : left / length);
            left -= length;
        }
        // The time has outrun the path, or the path is a single point: the hero stands at the end.
        return account.Path[^1];
    }

    /// <summary>
    /// Copies the values, so a queued push keeps the state of this moment while the monster moves
    /// on.
    /// </summary>
    private static MonsterState State(Monster m) =>
        new() { id = m.Id, kind = m.Kind, x = m.Position.X, z = m.Position.Z, hp = m.Hp, maxHp = m.MaxHp };

    private static Task Push(GameConnection connection, uint command, IMessage message)
    {
        // A connection can close between the choice to push and the call. These two exceptions
        // then count as a finished push, so the caller goes on with the next one.
        try
        {
            return connection.PushAsync(command, message);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            return Task.CompletedTask;
        }
    }

    private static async Task PushAllAsync(GameConnection connection, List<(uint Command, IMessage Message)> pushes)
    {
        // Awaited one at a time to keep the order in which the pushes were gathered.
        foreach (var (command, message) in pushes)
            await Push(connection, command, message).ConfigureAwait(false);
    }

    private async Task TickAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Settings.TickMs));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                var now = Now();
                // A BotChatMs of zero or less turns the bots off, which also keeps a negative
                // bound from reaching Next below.
                var chat = Settings.BotChatMs > 0 && now >= _nextBotLine;
                // The gap is one to just under two times the setting: 10,000 gives 10,000 to
                // 19,999 ms.
                if (chat)
                    _nextBotLine = now + Settings.BotChatMs + _random.Next(Settings.BotChatMs);
                var line = chat ? new ChatLine { from = _botNames[_random.Next(_botNames.Length)], text = _botLines[_random.Next(_botLines.Length)] } : null;
                // Values is a snapshot, so connections may open and close during the round without
                // disturbing the loop.
                foreach (var (connection, account) in _sessions.Values)
                {
                    if (account is null)
                        continue;
                    if (line is not null)
                        await Push(connection, GameCommand.ChatPush, line).ConfigureAwait(false);
                    // Step has released the gate by the time it returns, so no lock is held while
                    // sending.
                    await PushAllAsync(connection, Step(account, now)).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    // Monsters respawn, wander near their spawn, chase a hero who comes close and strike when next to it.
    private List<(uint, IMessage)> Step(Account account, long now)
    {
        var pushes = new List<(uint, IMessage)>();
        lock (account.Gate)
        {
            // Outside the map the monsters stand still, and respawns that fall due wait for the
            // next entry.
            if (!account.InMap)
                return pushes;
            var hero = HeroPosition(account, now);
            // The step uses the set tick length, not the time that really passed: at 100 ms a
            // chasing monster moves 0.3 units a tick.
            var dt = Settings.TickMs / 1000f;
            foreach (var m in account.Monsters)
            {
                if (m.Dead)
                {
                    if (now >= m.RespawnAt)
                    {
                        m.Hp = m.MaxHp;
                        m.Position = m.Spawn;
                        pushes.Add((GameCommand.MonsterSpawn, State(m)));
                    }
                    continue;
                }
                var toHero = hero - m.Position;
                var distance = toHero.Length();
                // The last test is a leash on the spawn point. With an AggroRange of 6, a monster
                // gives up once the hero is 12 units from its spawn, however close the two are. A
                // dead hero is not chased.
                var chasing = account.Hp > 0 && distance < Settings.AggroRange && Vector3.Distance(m.Spawn, hero) < Settings.AggroRange * 2;
                if (chasing && distance <= 1.6f)
                {
                    if (now >= m.NextAttackAt)
                    {
                        // At least 1.5 s lie between two strikes of one monster; in between it
                        // stays in place as long as the hero is within reach.
                        m.NextAttackAt = now + 1500;
                        account.Hp = Math.Max(0, account.Hp - Settings.MonsterDamage);
                        pushes.Add((GameCommand.HeroHurt, new HeroHurt { monsterId = m.Id, damage = Settings.MonsterDamage, hp = account.Hp }));
                    }
                    continue;
                }
                var target = chasing ? hero : m.WanderTarget;
                var speed = chasing ? 3f : 1.2f;
                var offset = target - m.Position;
                if (offset.Length() < 0.2f)
                {
                    // An idle monster has a 1 in 20 chance each tick of picking a new target, up
                    // to 2 units from its spawn on each axis, so it lingers before moving on.
                    if (!chasing && _random.Next(20) == 0)
                        m.WanderTarget = m.Spawn + new Vector3(_random.NextSingle() * 4 - 2, 0, _random.NextSingle() * 4 - 2);
                    continue;
                }
                // The step is capped at the distance left, so the monster does not overshoot and
                // swing back and forth. Offsets under 0.2 have already been dealt with, so
                // Normalize gets a real direction.
                var next = m.Position + Vector3.Normalize(offset) * MathF.Min(offset.Length(), speed * dt);
                if (!MapLayout.IsClear(m.Position, next))
                {
                    // Blocked, so it stays put this tick; once not chasing it heads for its spawn.
                    m.WanderTarget = m.Spawn;
                    continue;
                }
                m.Position = next;
                // The position changes every tick, but each monster's moves are pushed at most
                // once in 200 ms to limit traffic.
                if (now >= m.NextMovePushAt)
                {
                    m.NextMovePushAt = now + 200;
                    pushes.Add((GameCommand.MonsterMove, State(m)));
                }
            }
        }
        return pushes;
    }
}
