/*
 * Checks the sample game's rules by sending requests through the client's network layer to a
 * server in the same process. A test calls StartGameAsync first, then LogInAndEnter where the rule
 * needs a hero on the map, and then sends requests through Ask, which pumps until the callback has
 * run. Messages the server sends unasked are collected in _pushes, where tests search them by
 * type. The network layer is static, so handlers and connection are reached through the class and
 * not through an instance.
 */
using System.Numerics;
using Integration.Tests.Network;
using ZD.GameServer;
using ZD.Messages;
using ZD.Net;

namespace Integration.Tests.Game;

/// <summary>
/// The sample game's server side on the dev game server, spoken to by the client's connection manager with the
/// game's generated messages over loopback: login, refused moves, the shop's orders and a reconnect mid-fight.
/// </summary>
public sealed class SampleServerTests : LiveServer, IAsyncLifetime
{
    private SampleServer _game = null!;
    private readonly List<object> _pushes = [];

    /// <summary>
    /// Bot chat and monster damage are off by default, so a test about logins, moves or orders is
    /// not disturbed by them. The push handlers are registered before connecting, so that no early
    /// push arrives without a handler.
    /// </summary>
    private async Task StartGameAsync(SampleServerSettings? settings = null)
    {
        Archive.Init();
        _game = SampleServer.Attach(Server, settings ?? new SampleServerSettings { BotChatMs = 0, MonsterDamage = 0 });
        Archive.SetupRegister(typeof(GameMessages));
        foreach (var command in new[] { GameCommand.MonsterSpawn, GameCommand.MonsterMove, GameCommand.MonsterHurt, GameCommand.MonsterDeath, GameCommand.HeroHurt, GameCommand.ChatPush })
            ZD.Net.Network.addMessageHandler(command, (_, message) => _pushes.Add(Typed(message)));
        await ConnectAsync();
    }

    // The game module run in this process earlier may have registered its own copies of the message types.
    private static object Typed(object? message) => message switch
    {
        _ when MessageCopy.As<MonsterState>(message) is { } m => m,
        _ when MessageCopy.As<MonsterDeath>(message) is { } d => d,
        _ when MessageCopy.As<HeroHurt>(message) is { } h => h,
        _ => message ?? "none",
    };

    /// <summary>
    /// Hides the base method. Because the class lists IAsyncLifetime again, a call through the
    /// interface lands here, and the game is taken down before the server it is attached to.
    /// </summary>
    public new async Task DisposeAsync()
    {
        await _game.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>
    /// Takes the request's Send method as a delegate and turns its callback into a return value.
    /// The answer starts as null, which keeps "no answer yet" apart from an answer with error 0 or
    /// without a reply.
    /// </summary>
    private (uint Error, TReply? Reply) Ask<TReply>(Action<Action<uint, TReply?>> send)
        where TReply : IMessage
    {
        (uint, TReply?)? answer = null;
        send((error, reply) => answer = (error, reply));
        Pump(() => answer is not null);
        return answer!.Value;
    }

    private void LogInAndEnter(string name = "hero")
    {
        Assert.Equal(0u, Ask<LoginReply>(new LoginRequest { account = name, serverId = 1 }.Send).Error);
        Assert.Equal(0u, Ask<EnterMapReply>(new EnterMapRequest { mapId = 1 }.Send).Error);
    }

    /// <summary>
    /// Flattens the points to x, z pairs and drops the height: (8, 0, -4) becomes 8, -4. A route of
    /// two points therefore sends four numbers.
    /// </summary>
    private static MoveRequest Path(params Vector3[] points)
    {
        var request = new MoveRequest();
        foreach (var p in points)
            request.points.AddRange([p.X, p.Z]);
        return request;
    }

    /// <summary>
    /// The names around the limits are "x" with one character and "seventeen_letters" with 17, both
    /// refused. An unlisted server such as 9 gives the same error as a bad name, and a refusal
    /// carries no reply.
    /// </summary>
    [Theory]
    [InlineData("hero", 1, 0u)]
    [InlineData("英雄_2", 2, 0u)]
    [InlineData("x", 1, GameCommand.ErrorBadName)]
    [InlineData("two words", 1, GameCommand.ErrorBadName)]
    [InlineData("seventeen_letters", 1, GameCommand.ErrorBadName)]
    [InlineData("hero", 9, GameCommand.ErrorBadName)]
    public async Task Login_takes_a_short_plain_name_on_a_listed_server(string name, int server, uint expected)
    {
        await StartGameAsync();
        var (error, reply) = Ask<LoginReply>(new LoginRequest { account = name, serverId = server }.Send);
        Assert.Equal(expected, error);
        if (expected == 0)
            Assert.Equal((name, 200), (reply!.roleName, reply.maxHp));
        else
            Assert.Null(reply);
    }

    [Fact]
    public async Task Requests_before_login_and_moves_that_cross_scenery_or_jump_are_refused()
    {
        await StartGameAsync();
        Assert.Equal(GameCommand.ErrorNotLoggedIn, Ask<MoveReply>(Path(MapLayout.HeroSpawn, MapLayout.HeroSpawn + Vector3.UnitX).Send).Error);
        LogInAndEnter();

        // Straight east through the rock wall between meadow and camp.
        Assert.Equal(GameCommand.ErrorMoveRefused, Ask<MoveReply>(Path(MapLayout.HeroSpawn, new Vector3(8, 0, -4)).Send).Error);
        // A start far from where the server has the hero.
        Assert.Equal(GameCommand.ErrorMoveRefused, Ask<MoveReply>(Path(new Vector3(-10, 0, -4), new Vector3(-8, 0, -4)).Send).Error);
        // Coordinates come in pairs, so three numbers cannot form a route. This is a malformed
        // request, with an error other than that of a forbidden move.
        Assert.Equal(GameCommand.ErrorBadRequest, Ask<MoveReply>(new MoveRequest { points = [1, 2, 3] }.Send).Error);
        // Through the wall's opening at rows 9 and 10 (z -14 to -10).
        var (error, reply) = Ask<MoveReply>(Path(MapLayout.HeroSpawn, new Vector3(-14, 0, -12), new Vector3(8, 0, -12)).Send);
        // The route begins at the spawn point and is accepted, which also shows that the refused
        // moves above left the hero where it was.
        Assert.Equal(0u, error);
        Assert.Equal((8f, -12f), (reply!.x, reply.z));
    }

    [Fact]
    public async Task An_order_is_granted_once_and_only_with_a_payment_answer_that_names_it()
    {
        await StartGameAsync();
        LogInAndEnter();
        Assert.Equal(GameCommand.ErrorBadOrder, Ask<OrderReply>(new OrderRequest { productId = "free_gold" }.Send).Error);
        var order = Ask<OrderReply>(new OrderRequest { productId = Items.GemPack }.Send).Reply!;

        // A cancelled payment answers without the order; so does a payment of another order.
        Assert.Equal(GameCommand.ErrorBadOrder, Ask<BuyReply>(new BuyRequest { orderId = order.orderId, receipt = "cancel" }.Send).Error);
        Assert.Equal(GameCommand.ErrorBadOrder, Ask<BuyReply>(new BuyRequest { orderId = order.orderId, receipt = """{"orderId":"0000"}""" }.Send).Error);
        Assert.Empty(Ask<BagReply>(new BagRequest().Send).Reply!.items);

        // With two dollar signs, single braces stay literal JSON and double braces insert values.
        // The two refusals above did not use up the order, so the matching receipt is still
        // accepted.
        var receipt = $$"""{"orderId":"{{order.orderId}}","productId":"{{order.productId}}","price":6}""";
        var (error, bought) = Ask<BuyReply>(new BuyRequest { orderId = order.orderId, receipt = receipt }.Send);
        Assert.Equal(0u, error);
        Assert.Equal((Items.Gem, 10), (bought!.itemId, bought.count));
        // Sending the same receipt again must not pay out twice: the bag below holds 10 gems, not
        // 20.
        Assert.Equal(GameCommand.ErrorBadOrder, Ask<BuyReply>(new BuyRequest { orderId = order.orderId, receipt = receipt }.Send).Error);
        var bag = Ask<BagReply>(new BagRequest().Send).Reply!;
        Assert.Equal([Items.Gem], bag.items);
        Assert.Equal([10], bag.counts);
    }

    [Fact]
    public async Task Monsters_come_at_the_hero_and_a_kill_drops_loot_that_outlives_a_server_side_close()
    {
        // With 20 health a monster can die from the single Whirl this test lands, and damage above
        // zero is needed for the HeroHurt push it waits for.
        await StartGameAsync(new SampleServerSettings { BotChatMs = 0, MonsterHp = 20, MonsterDamage = 5 });
        LogInAndEnter();
        Pump(() => _pushes.OfType<MonsterState>().Count() >= MapLayout.MonsterSpawns.Count);

        // The nearest monster notices the hero, closes in and strikes.
        Pump(() => _pushes.OfType<HeroHurt>().Any(), 15000);
        // Sent after the hero was struck, when a monster is near enough for the skill to hit.
        var (error, reply) = Ask<SkillReply>(new SkillRequest { skill = Skills.Whirl, dirZ = 1 }.Send);
        Assert.Equal(0u, error);
        Assert.True(reply!.hits >= 1);
        Pump(() => _pushes.OfType<MonsterDeath>().Any());
        Assert.Equal(GameCommand.ErrorCooling, Ask<SkillReply>(new SkillRequest { skill = Skills.Whirl, dirZ = 1 }.Send).Error);
        var loot = _pushes.OfType<MonsterDeath>().First();

        // The server drops the connection mid-fight; the client connects again and finds its loot.
        Events.Clear();
        // Events was emptied just before, so the first new entry means that the client has noticed
        // the drop. Only then does the test disconnect its own side and connect anew.
        Connection.Abort();
        Pump(() => Events.Count > 0);
        ZD.Net.Network.disconnect(false);
        await ConnectAsync();
        LogInAndEnter();
        var bag = Ask<BagReply>(new BagRequest().Send).Reply!;
        Assert.Contains(loot.itemId, bag.items);
        // The two lists run in parallel, the count standing at the index of its item. The
        // comparison is "at least" because other kills may have added more of the same item.
        Assert.True(bag.counts[bag.items.IndexOf(loot.itemId)] >= loot.count);
    }
}
