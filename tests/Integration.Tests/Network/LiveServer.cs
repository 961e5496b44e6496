using DevKit;
using Engine;
using Engine.Tasks;
using ZD.Net;

namespace Integration.Tests.Network;

/// <summary>
/// The dev game server on a loopback port and the connection manager talking to it. The test thread plays
/// the main thread: it pumps the socket's events and runs the frame step until what it waits for happens.
/// The manager's clock is the test's own and moves only when a test moves it.
/// </summary>
public abstract class LiveServer : IAsyncLifetime
{
    protected const long Start = 1_800_000_000_000;

    protected readonly LogCapture Log = new();
    protected readonly List<string> Events = [];
    protected long Now = Start;
    protected readonly System.Collections.Concurrent.ConcurrentQueue<string> ServerLog = new();

    protected GameServer Server { get; private set; } = null!;

    protected GameConnection Connection { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        ResetNetwork();
        ZD.Net.Network.TimeSource = () => Now;
        Server = await GameServer.StartAsync();
        Server.Log = ServerLog.Enqueue;
    }

    public async Task DisposeAsync()
    {
        ResetNetwork();
        await Server.DisposeAsync();
        Log.Dispose();
    }

    private static void ResetNetwork()
    {
        ZD.Net.Network.disconnect(false);
        ZD.Net.Network.clearMessageHandler();
        ZD.Net.Network.__init = null;
        ZD.Net.Network.__uninit = null;
        ZD.Net.Network.TimeSource = null;
        MainThreadQueue.Main.Clear();
    }

    protected List<string> Errors => [.. Log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Text)];

    /// <summary>Starts connecting with handlers that record into <see cref="Events"/>; the value passed along is "me".</summary>
    protected void BeginConnect(string? url = null) => ZD.Net.Network.connect(url ?? Server.Url, "me",
        o => Events.Add($"open {o}"),
        o => Events.Add($"close {o}"),
        (o, err) => Events.Add($"error {o} {err}"),
        (o, t, u) => Events.Add($"pong {o} {t} {u}"),
        null);

    /// <summary>Connects and waits until both sides see the connection open.</summary>
    protected async Task ConnectAsync()
    {
        Events.Clear();
        BeginConnect();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        Connection = await Server.NextConnectionAsync(wait.Token);
        Pump(() => ZD.Net.Network.isConnected());
        Assert.Equal(["open me"], Events);
        Events.Clear();
    }

    /// <summary>Runs posted events and the frame step until <paramref name="done"/> holds.</summary>
    protected void Pump(Func<bool> done, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("condition not reached; the server wrote: " + string.Join(" | ", ServerLog));
            MainThreadQueue.Main.Pump();
            ZD.Net.Network.update();
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets events that may still be on their way arrive, for checking that nothing more happens.</summary>
    protected static void Settle(int ms = 200)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            MainThreadQueue.Main.Pump();
            ZD.Net.Network.update();
            Thread.Sleep(1);
        }
    }

    protected NetworkCallbackHandler Call(string name) => new((err, data) =>
        Events.Add($"{name} {err} {(data is null ? "none" : Convert.ToHexString(data.toBytes(0, -1)))}"));

    protected static ByteBuffer Bytes(params byte[] bytes)
    {
        var buf = new ByteBuffer(bytes.Length);
        buf.setBuffer(bytes, 0, bytes.Length);
        return buf;
    }
}
