/*
 * Tests the socket layer directly, without the connection manager on top. Handlers that throw are
 * attached, the server drops the connection, and the log must show each event followed by its
 * handler's failure. The base class supplies the server, the log capture and the pump that raises
 * the events.
 */
using Engine;
using ZD.Net;

namespace Integration.Tests.Network;

/// <summary>The transport's own event logging over a real connection, with handlers that fail.</summary>
public sealed class SocketLiveTests : LiveServer
{
    [Fact]
    public async Task Every_event_is_logged_before_its_handler_and_a_failing_handler_only_logs()
    {
        var handler = new NetHandler(
            () => throw new InvalidOperationException("open broke"),
            () => throw new InvalidOperationException("close broke"),
            err => throw new InvalidOperationException("error broke"),
            packet => { },
            time => { });
        // Constructing the socket already starts the connection, so there is no separate connect
        // call.
        var socket = new NetSocket(handler, Server.Url);
        try
        {
            var connection = await Server.NextConnectionAsync();
            Pump(() => socket.connected);
            connection.Abort();
            Pump(() => Log.Texts.Any(t => t.StartsWith("Socket _handler.onClose: ", StringComparison.Ordinal)));

            // The ConnectAsync line is filtered out, leaving six: open, error and close, each with
            // one line for the event and one for its handler's exception.
            var texts = Log.Texts.Where(t => t.StartsWith("Socket ", StringComparison.Ordinal) && !t.StartsWith("Socket ConnectAsync", StringComparison.Ordinal)).ToList();
            Assert.Equal(6, texts.Count);
            Assert.Equal("Socket Connected: " + Server.Url, texts[0]);
            Assert.Equal("Socket _handler.onOpen: open broke", texts[1]);
            Assert.StartsWith("Socket Error: ", texts[2], StringComparison.Ordinal);
            Assert.Equal("Socket _handler.onError: error broke", texts[3]);
            Assert.Equal("Socket Closed: StatusCode: 1006, Reason: ", texts[4]);
            Assert.Equal("Socket _handler.onClose: close broke", texts[5]);
            Assert.Equal(
                ["Socket _handler.onOpen: open broke", "Socket _handler.onError: error broke", "Socket _handler.onClose: close broke"],
                Log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Text));
        }
        finally
        {
            // Runs when an assertion fails too, so the socket does not outlive its test.
            socket.close();
        }
    }
}
