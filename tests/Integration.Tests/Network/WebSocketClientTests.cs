/*
 * Exercises the WebSocket client on its own, against the dev server and, for the certificate case,
 * a small TLS host. The client posts its events to a private queue, and the handlers attached in
 * Client turn each into a short string plus the id of the thread that raised it. Nothing is
 * recorded until a test pumps that queue, so tests wait for an event count and then compare the
 * whole list, which checks order and absence of extras together.
 */
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using DevKit;
using Engine;
using Engine.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Integration.Tests.Network;

/// <summary>The engine's WebSocket client over loopback, its events raised by whoever pumps its queue.</summary>
public sealed class WebSocketClientTests : IAsyncLifetime
{
    /// <summary>
    /// Separate from the shared main queue, so only this test's own pumping raises the client's
    /// events.
    /// </summary>
    private readonly MainThreadQueue _queue = new();
    private readonly List<string> _events = [];
    private readonly List<int> _threads = [];
    private readonly List<string> _errors = [];
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private WebSocketClient Client(string url)
    {
        var client = new WebSocketClient(url, _queue);
        client.Opened += () => Record("opened");
        // Records type, length and last byte, with -1 for an empty message. The last byte shows
        // whether the end of a long message arrived intact.
        client.MessageReceived += (type, bytes) => Record($"{type} {bytes.Length} {(bytes.Length > 0 ? bytes[^1] : -1)}");
        client.Closed += (status, reason) => Record($"closed {status} {reason}");
        client.Error += message =>
        {
            Record("error");
            _errors.Add(message);
        };
        return client;
    }

    private void Record(string text)
    {
        _events.Add(text);
        _threads.Add(Environment.CurrentManagedThreadId);
    }

    private void Pump(Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 10000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("events so far: " + string.Join(", ", _events));
            _queue.Pump();
            Thread.Sleep(1);
        }
    }

    private static byte[] Filled(int size, byte last)
    {
        var bytes = new byte[size];
        // Needs a size of at least 1, since an empty array has no last element.
        bytes[^1] = last;
        return bytes;
    }

    [Fact]
    public void Messages_echo_in_order_and_every_event_comes_from_the_pump()
    {
        using var client = Client(_server.Url + "echo");
        Assert.Equal(SocketReadyState.Connecting, client.ReadyState);
        Assert.Throws<InvalidOperationException>(() => client.Send([1], 1));
        client.Connect();
        Assert.Throws<InvalidOperationException>(client.Connect);

        // Nothing is raised until the queue is pumped.
        Thread.Sleep(200);
        Assert.Empty(_events);
        Pump(() => _events.Count == 1);
        Assert.Equal(SocketReadyState.Open, client.ReadyState);

        var big = Filled(300_000, 9);
        // Only the first 5 of 10 bytes are sent, so the echo ends in 0 and not in the 1 at the end
        // of the array.
        client.Send(Filled(10, 1), 5);
        client.Send(big, big.Length);
        // Changes the array right after sending. The echo must still end in 9, so Send may not
        // rely on the caller leaving the buffer alone.
        big[^1] = 0;
        client.Send(Filled(1, 3), 0);
        client.Send(Filled(3, 4), 3);
        // Closing must not discard what was sent before it: the four echoes still arrive ahead of
        // the close event, making six events with the opening.
        client.Close();
        Assert.Equal(SocketReadyState.Closing, client.ReadyState);
        Assert.Throws<InvalidOperationException>(() => client.Send([1], 1));
        Pump(() => _events.Count == 6);

        Assert.Equal(["opened", "Binary 5 0", "Binary 300000 9", "Binary 0 -1", "Binary 3 4", "closed 1000 "], _events);
        Assert.Equal(SocketReadyState.Closed, client.ReadyState);
        Assert.All(_threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public async Task Text_frames_and_the_servers_close_status_come_through()
    {
        using var client = Client(_server.Url);
        client.Connect();
        var connection = await _server.NextConnectionAsync();
        Pump(() => _events.Count == 1);

        await connection.SendTextAsync("hi!");
        await connection.CloseAsync(WebSocketCloseStatus.EndpointUnavailable, "going away");
        Pump(() => _events.Count == 3);
        // "hi!" is 3 bytes long and its last character has code 33. EndpointUnavailable is status
        // 1001.
        Assert.Equal(["opened", "Text 3 33", "closed 1001 going away"], _events);
        await connection.Closed.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Abort_drops_the_connection_without_events()
    {
        using var client = Client(_server.Url);
        client.Connect();
        var connection = await _server.NextConnectionAsync();
        Pump(() => _events.Count == 1);

        // Unlike Close, this takes effect at once and raises no closed event.
        client.Abort();
        Assert.Equal(SocketReadyState.Closed, client.ReadyState);
        await connection.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        // Pushing to the dropped connection must neither throw on the server side nor surface as
        // an event at the client.
        await connection.PushAsync(1);
        Thread.Sleep(100);
        _queue.Pump();
        Assert.Equal(["opened"], _events);
        // A second abort on a closed client must do nothing.
        client.Abort();
    }

    [Fact]
    public void A_message_over_the_limit_ends_the_connection()
    {
        using var client = Client(_server.Url + "echo");
        client.MaxMessageBytes = 1000;
        client.Connect();
        Pump(() => _events.Count == 1);
        // Exactly 1000 bytes still pass, so the limit is inclusive. One byte more gives an error
        // and then status 1009, the code for a message that is too big.
        client.Send(new byte[1000], 1000);
        client.Send(new byte[1001], 1001);
        Pump(() => _events.Count == 4);
        Assert.Equal(["opened", "Binary 1000 0", "error", "closed 1009 "], _events);
    }

    [Fact]
    public void Closing_while_connecting_ends_with_a_close_and_no_open()
    {
        using var client = Client(_server.Url);
        client.Connect();
        client.Close();
        Pump(() => _events.Count == 1);
        // The handshake never completed, so the close carries 1006 and no opened event comes
        // before it.
        Assert.Equal(["closed 1006 "], _events);
    }

    [Fact]
    public async Task A_wss_server_with_an_untrusted_certificate_is_refused()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The certificate names the loopback address and is valid today, which leaves the missing
        // trust in its issuer as the cause of the refusal.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var selfSigned = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var certificate = X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pfx), null);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which can be read from the app's addresses only
        // after it has started.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate)));
        await using var app = builder.Build();
        app.UseWebSockets();
        var accepted = 0;
        app.Run(async context =>
        {
            Interlocked.Increment(ref accepted);
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
        });
        await app.StartAsync();
        var port = new Uri(app.Urls.First()).Port;

        using var client = Client($"wss://127.0.0.1:{port}/");
        client.Connect();
        Pump(() => _events.Count == 2);
        Assert.Equal(["error", "closed 1006 "], _events);
        Assert.Contains("certificate", _errors[0], StringComparison.OrdinalIgnoreCase);
        // The refusal happens during the TLS handshake, so no request gets as far as the handler.
        Assert.Equal(0, accepted);
    }

    [Fact]
    public void A_refused_connection_reports_an_error_then_a_close()
    {
        // Relies on nothing listening on port 1 of the loopback address, so the attempt is refused
        // rather than left to time out.
        using var client = Client("ws://127.0.0.1:1/");
        client.Connect();
        Pump(() => _events.Count == 2);
        Assert.Equal(["error", "closed 1006 "], _events);
        Assert.Contains("refused", _errors[0], StringComparison.OrdinalIgnoreCase);
    }
}
