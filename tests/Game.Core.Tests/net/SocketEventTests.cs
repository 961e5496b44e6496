/*
 * Checks the events and log lines of a real socket when its connection is refused, when it is
 * closed early and when its URL is unsuitable.
 */
using Engine;
using Engine.Tasks;

namespace ZD.Tests.Net;

public sealed class SocketEventTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        // Drops events still queued, so that they cannot run during another test.
        MainThreadQueue.Main.Clear();
    }

    [Fact]
    public void A_refused_connection_reports_an_error_then_a_close_on_the_main_thread()
    {
        string url = Wire.RefusedUrl();
        using var socket = SocketProbe.Create(url);
        Assert.Equal(["Create Socket", "Socket ConnectAsync " + url], _log.Texts);

        // The events wait in the main thread queue and reach the socket's handler only when it is
        // pumped.
        Wire.PumpUntil(() => socket.Events.Count == 2);
        Assert.Equal(["error", "close"], socket.Events);
        Assert.False(socket.connected);
        Assert.StartsWith("Socket Error: ", _log.Texts[2], StringComparison.Ordinal);
        Assert.Equal("Socket Closed: StatusCode: 1006, Reason: ", _log.Texts[3]);
    }

    [Fact]
    public void Closing_before_the_connection_settles_silences_it()
    {
        using var socket = SocketProbe.Create();
        socket.close();
        // Leaves the refused attempt time to finish; without the wait, an empty list could just
        // mean that nothing had happened yet.
        Thread.Sleep(200);
        MainThreadQueue.Main.Pump();
        Assert.Empty(socket.Events);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/")]
    [InlineData("127.0.0.1:1")]
    [InlineData("")]
    public void Only_ws_and_wss_urls_are_accepted(string url)
    {
        Assert.Throws<ArgumentException>(() => SocketProbe.Create(url));
    }
}
