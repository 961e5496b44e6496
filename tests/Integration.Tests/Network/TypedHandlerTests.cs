/*
 * Sends generated message types through both ends of a live connection, so client and server have
 * to agree on commands, field order and defaults. The constructor registers the sample messages
 * before any test uses them. From there typed requests, raw bodies and pushes travel through the
 * manager and come back as callbacks while the test pumps. The last test needs no connection: it
 * compares the documentation's example with the source compiled here.
 */
using System.Text.Json.Nodes;
using DevKit;
using Integration.Tests.Network.Messages;
using ZD.Net;

namespace Integration.Tests.Network;

/// <summary>Client and dev game server sharing one set of generated messages, over a real loopback connection.</summary>
public sealed class TypedHandlerTests : LiveServer
{
    /// <summary>
    /// The test framework creates a new instance for each test, so this runs again before every one
    /// of them.
    /// </summary>
    public TypedHandlerTests()
    {
        Archive.Init();
        Archive.SetupRegister(typeof(SampleMessages));
    }

    [Fact]
    public async Task A_typed_request_gets_its_typed_reply_or_the_error_its_handler_throws()
    {
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Server.Handle<LoginRequest, LoginReply>((login, request) =>
        {
            seen.Enqueue($"{request.Command} {login.account}/{login.token}");
            // A GameError thrown by the handler becomes the reply's error code, so the client sees
            // error 4 and a null reply instead of a timeout.
            if (login.token.Length == 0)
                throw new GameError(4, "no token");
            return new LoginReply
            {
                role = new Identity(1, 2, 3, 4),
                roleName = login.account,
                bag = [new ItemData { id = 7, name = "potion", count = 3 }, new ItemData { id = 8 }],
                currencies = new() { [1] = 1L << 40 },
                equipped = new ItemData { id = 9, name = "sword" },
                settings = new JsonObject { ["volume"] = 5 },
            };
        });
        await ConnectAsync();

        var replies = new List<(uint Error, LoginReply? Reply)>();
        new LoginRequest { account = "hero", token = "t" }.Send((error, reply) => replies.Add((error, reply)));
        new LoginRequest { account = "ghost", token = "" }.Send((error, reply) => replies.Add((error, reply)));
        Pump(() => replies.Count == 2);

        Assert.Equal(["1001 hero/t", "1001 ghost/"], seen);
        var (error, hero) = replies[0];
        Assert.Equal(0u, error);
        Assert.Equal("hero", hero!.roleName);
        Assert.Equal(new Identity(1, 2, 3, 4), hero.role);
        // The second item was given only an id. Its name comes back empty and its count is 1, the
        // default, which gives "/1".
        Assert.Equal(["potion/3", "/1"], hero.bag.Select(i => $"{i.name}/{i.count}"));
        Assert.Equal(1L << 40, hero.currencies[1]);
        Assert.Equal("sword", hero.equipped!.name);
        // The setting was stored as an integer but is read back as a double after the round trip.
        Assert.Equal(5.0, (double)hero.settings!["volume"]!);
        Assert.Equal((4u, null), replies[1]);
        Assert.Empty(Connection.Faults);
    }

    [Fact]
    public async Task A_body_that_is_not_the_request_is_answered_with_the_default_error()
    {
        Server.Handle<ItemQuery, ItemData>((query, _) => new ItemData { id = query.id });
        await ConnectAsync();

        // One byte short of the int32 id, then one byte too many.
        ZD.Net.Network.send(Call("short"), ItemQuery.Command, Bytes(1, 0, 0));
        ZD.Net.Network.send(Call("long"), ItemQuery.Command, Bytes(1, 0, 0, 0, 9));
        ZD.Net.Network.send(Call("right"), ItemQuery.Command, Bytes(5, 0, 0, 0));
        Pump(() => Events.Count == 3);

        Assert.Equal($"short {GameServer.ErrorDefault} none", Events[0]);
        Assert.Equal($"long {GameServer.ErrorDefault} none", Events[1]);
        // The reply holds id 5 as 05000000, an empty name as 00 and the default count 1 as
        // 01000000, with the low byte first.
        Assert.Equal("right 0 05000000" + "00" + "01000000", Events[2]);
        Assert.Contains(ServerLog, line => line.Contains("1 bytes left after ItemQuery", StringComparison.Ordinal));
        Assert.True(CommandFactory.IsQueryCmd(ItemQuery.Command));
    }

    [Fact]
    public async Task A_push_goes_out_under_the_command_of_its_type_and_arrives_decoded()
    {
        var lines = new List<string>();
        ZD.Net.Network.addMessageHandler(ChatLine.Command, (command, message) =>
            lines.Add($"{command} {(message is ChatLine line ? $"{line.from}: {line.text} @{line.position.first},{line.position.second}" : "?")}"));
        await ConnectAsync();

        // No command is passed: it comes from the message's type and must arrive as 2001. The
        // second line leaves its position unset, so it decodes as 0,0.
        await Connection.PushAsync(new ChatLine { from = "bot", text = "hello", position = new(3, -4) });
        await Connection.PushAsync(new ChatLine { from = "bot", text = "again" }, compress: true);
        Pump(() => lines.Count == 2);

        Assert.Equal(["2001 bot: hello @3,-4", "2001 bot: again @0,0"], lines);
    }

    [Fact]
    public void The_documented_example_is_the_one_these_tests_run()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the output folder to the one holding the solution file. If no parent has it,
        // root ends up null and Path.Combine throws.
        while (!File.Exists(Path.Combine(root, "GameClient.slnx")))
            root = Path.GetDirectoryName(root)!;
        string doc = File.ReadAllText(Path.Combine(root, "docs", "messages.md"));
        // Takes the text between the opening fence under this exact heading and the next fence.
        // Renaming the heading or changing the blank line or line endings breaks the split.
        string example = doc.Split("## One complete example\n\n```csharp\n")[1].Split("```")[0];
        string tested = File.ReadAllText(Path.Combine(root, "tests", "Integration.Tests", "Network", "DocumentedMessages.cs"));
        // The namespace is swapped and the first line of the tested file is skipped. Everything
        // else must match character for character.
        Assert.Equal(example.Replace("namespace Sample.Messages;", "namespace Integration.Tests.Network.Messages;", StringComparison.Ordinal),
            tested[(tested.IndexOf('\n', StringComparison.Ordinal) + 1)..]);
    }
}
