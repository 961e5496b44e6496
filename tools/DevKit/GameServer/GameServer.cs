using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZD.Net;

namespace DevKit;

/// <summary>
/// The development game server: WebSocket connections on a loopback port at the root path, speaking the
/// server side of the game protocol. Requests are routed by command number to the handlers registered with
/// <see cref="Handle"/>; a command without handler is answered with error code 1. Tests script it through
/// the handlers and the <see cref="GameConnection"/>s it accepts.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>Error code of a request that no handler answered properly.</summary>
    public const uint ErrorDefault = 1;

    /// <summary>Path of the raw echo: every binary message comes back as it is (the transport alone, for measuring).</summary>
    public const string EchoPath = "/echo";

    /// <summary>Accepted connections that <see cref="NextConnectionAsync"/> still hands out; older ones are dropped from that queue.</summary>
    public const int MaxUntakenConnections = 64;

    private readonly ConcurrentDictionary<uint, GameRequestHandler> _handlers = new();
    private readonly ConcurrentDictionary<int, GameConnection> _connections = new();
    // Connections not yet taken by NextConnectionAsync; bounded, so clients nobody asks about are not kept for ever.
    private readonly Channel<GameConnection> _accepted = Channel.CreateBounded<GameConnection>(new BoundedChannelOptions(MaxUntakenConnections) { FullMode = BoundedChannelFullMode.DropOldest });
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication _app = null!;
    private int _nextId;
    private long _buffered;

    private GameServer()
    {
    }

    /// <summary>"ws://127.0.0.1:N/".</summary>
    public string Url { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>The server time that pongs carry, in milliseconds since the Unix epoch.</summary>
    public Func<long> Clock { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Where connection events and faults are written; nowhere unless set.</summary>
    public Action<string>? Log { get; set; }

    public IReadOnlyCollection<GameConnection> Connections => [.. _connections.Values];

    /// <summary>How long a connection may go without starting a message (clients ping well within it).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a started message may take to arrive whole; slower senders are dropped.</summary>
    public TimeSpan MessageTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The most bytes all connections together may hold of messages beyond their small read buffers; a connection
    /// whose message would go past it is closed, so many half-sent messages cannot exhaust memory.
    /// </summary>
    public long MaxBufferedBytes { get; set; } = 64L << 20;

    /// <summary>Bytes held now of that total.</summary>
    public long BufferedBytes => Interlocked.Read(ref _buffered);

    /// <summary>Starts listening on 127.0.0.1; port 0 picks a free one. <paramref name="requestLog"/>, when given, gets one line per HTTP request.</summary>
    public static async Task<GameServer> StartAsync(int port = 0, ILogger? requestLog = null)
    {
        var server = new GameServer();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, LibraryLifetime>();
        builder.Services.AddSingleton<IMemoryPoolFactory<byte>, UnpooledMemoryFactory>();
        var app = builder.Build();
        if (requestLog is not null)
            RequestLog.Use(app, requestLog);
        app.UseWebSockets();
        app.Run(server.AcceptAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        server._app = app;
        server.Port = address.Port;
        server.Url = $"ws://127.0.0.1:{address.Port}/";
        return server;
    }

    /// <summary>Sets the handler of <paramref name="command"/>, replacing any earlier one.</summary>
    public void Handle(uint command, GameRequestHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[command] = handler;
    }

    /// <summary>Sets a handler that answers at once with what <paramref name="answer"/> returns.</summary>
    public void Handle(uint command, Func<GameRequest, (uint Error, byte[]? Payload)> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Handle(command, request =>
        {
            var (error, payload) = answer(request);
            return request.ReplyAsync(error, payload);
        });
    }

    /// <summary>
    /// Sets the handler of a request message type, under the command it is bound to: the request body arrives
    /// read into a <typeparamref name="TRequest"/>, and the returned <typeparamref name="TReply"/> is the reply body.
    /// A <see cref="GameError"/> thrown by the handler answers with its error code; a body that does not read as
    /// the request, like any other failure, with <see cref="ErrorDefault"/>.
    /// </summary>
    public void Handle<TRequest, TReply>(Func<TRequest, GameRequest, Task<TReply>> handler)
        where TRequest : IMessage, IRequest<TReply>, new()
        where TReply : IMessage
    {
        ArgumentNullException.ThrowIfNull(handler);
        Handle(TRequest.Command, async request =>
        {
            var message = MessageBodies.Read<TRequest>(request.Payload);
            TReply reply;
            try
            {
                reply = await handler(message, request).ConfigureAwait(false);
            }
            catch (GameError error)
            {
                await request.ReplyAsync(error.Error).ConfigureAwait(false);
                return;
            }
            await request.ReplyAsync(0, MessageBodies.Write(reply)).ConfigureAwait(false);
        });
    }

    /// <summary>The same for a handler that answers at once.</summary>
    public void Handle<TRequest, TReply>(Func<TRequest, GameRequest, TReply> handler)
        where TRequest : IMessage, IRequest<TReply>, new()
        where TReply : IMessage
    {
        ArgumentNullException.ThrowIfNull(handler);
        Handle<TRequest, TReply>((message, request) => Task.FromResult(handler(message, request)));
    }

    public void RemoveHandler(uint command) => _handlers.TryRemove(command, out _);

    /// <summary>The next connection accepted (in accepting order, of the last <see cref="MaxUntakenConnections"/> not yet taken).</summary>
    public ValueTask<GameConnection> NextConnectionAsync(CancellationToken cancel = default) => _accepted.Reader.ReadAsync(cancel);

    public async Task StopAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        foreach (var connection in _connections.Values)
            connection.Abort();
        await _app.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    internal bool TryReserve(long bytes)
    {
        if (Interlocked.Add(ref _buffered, bytes) <= MaxBufferedBytes)
            return true;
        Interlocked.Add(ref _buffered, -bytes);
        return false;
    }

    internal void Release(long bytes) => Interlocked.Add(ref _buffered, -bytes);

    internal GameRequestHandler? HandlerOf(uint command) => _handlers.GetValueOrDefault(command);

    internal void Forget(GameConnection connection)
    {
        _connections.TryRemove(connection.Id, out _);
        Write($"connection {connection.Id} closed");
    }

    internal void Write(string line) => Log?.Invoke(line);

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest || (context.Request.Path != "/" && context.Request.Path != EchoPath))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, context.RequestAborted);
        if (context.Request.Path == EchoPath)
        {
            await EchoAsync(socket, stop.Token).ConfigureAwait(false);
            return;
        }
        var connection = new GameConnection(this, socket, Interlocked.Increment(ref _nextId));
        _connections[connection.Id] = connection;
        Write($"connection {connection.Id} from {context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}");
        _accepted.Writer.TryWrite(connection);
        await connection.RunAsync(stop.Token).ConfigureAwait(false);
    }

    private static async Task EchoAsync(WebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[GameConnection.MaxMessageBytes];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), stop).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", stop).ConfigureAwait(false);
                    return;
                }
                await socket.SendAsync(buffer.AsMemory(0, result.Count), result.MessageType, result.EndOfMessage, stop).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away.
        }
    }
}
